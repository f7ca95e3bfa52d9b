using System.Globalization;
using SnapLoop.Game.Economy;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Board;

/// <summary>
/// The confirm-race panel's line about energy: what a race costs and what is in the battery, or,
/// when that is not enough, when the next unit comes back, counting down. The race button beside
/// it never goes dead: pressed while short it buzzes and says why.
/// </summary>
public sealed class RaceCostNotice : Component
{
    public EnergyManager? energy;
    public Label? text;
    public Color enoughColor = Color.Black;
    public Color shortColor = Color.Red;

    // What the line shows now, so a frame that changes nothing builds no text.
    private int shownCost = int.MinValue;
    private int shownEnergy;
    private int shownSeconds;

    /// <summary>
    /// The line for a cost and the energy in hand; when short, the whole seconds until the next
    /// unit (negative: none is coming back), shown as the battery's timer shows them.
    /// </summary>
    public static string Line(int cost, int energy, int secondsToNext)
    {
        if (energy >= cost)
        {
            return string.Format(CultureInfo.InvariantCulture, "A race costs {0} energy. You have {1}.", cost, energy);
        }

        return secondsToNext >= 0
            ? string.Format(CultureInfo.InvariantCulture, "Not enough energy: the next comes back in {0}", EnergyManager.TimerText(TimeSpan.FromSeconds(secondsToNext)))
            : "Not enough energy, and none is coming back";
    }

    protected override void OnEnable() => shownCost = int.MinValue;

    protected override void Update()
    {
        if (!energy.IsAlive() || !text.IsAlive())
        {
            return;
        }

        var cost = energy.eneryRequirePerLevel;
        var have = energy.totalEnergy;
        var seconds = -1;
        if (have < cost && have < energy.maxEnergy && energy.restoring)
        {
            seconds = (int)energy.TimeToNextUnit.TotalSeconds;
        }

        if (cost == shownCost && have == shownEnergy && seconds == shownSeconds)
        {
            return;
        }

        shownCost = cost;
        shownEnergy = have;
        shownSeconds = seconds;
        text.text = Line(cost, have, seconds);
        text.color = have >= cost ? enoughColor : shortColor;
    }
}
