using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Building;

/// <summary>
/// While a loop is being built, what one lap of the chain on the board would pay, in coins and
/// experience, worked out by the lap's own sums; while a piece is in the hand, what laying it
/// adds ("+N"). Texts are rewritten only when a figure changes.
/// </summary>
public sealed class LiveLapValue : GameSystem
{
    public const string PanelName = "Live Lap Value";

    public Label? total;
    public Label? added;

    private int shownCoins = int.MinValue;
    private long shownExperience = long.MinValue;
    private int shownAddedCoins = int.MinValue;
    private long shownAddedExperience = long.MinValue;

    /// <summary>The coins a lap of the laid chain pays now.</summary>
    public int Coins { get; private set; }

    /// <summary>The experience a lap of the laid chain gives now.</summary>
    public long Experience { get; private set; }

    /// <summary>What laying the piece in the hand adds to a lap's coins (0 with nothing in the hand).</summary>
    public int AddedCoins { get; private set; }

    /// <summary>What laying the piece in the hand adds to a lap's experience.</summary>
    public long AddedExperience { get; private set; }

    /// <summary>Whether the figures show now.</summary>
    public bool Showing { get; private set; }

    protected override void Update()
    {
        var gm = gameManager;
        var show = gm is not null && !gm.completedTrack && string.IsNullOrEmpty(gm.loadedTrack) && !gm.puzzleMode;
        Showing = show;
        var panel = total.IsAlive() ? total.Transform.Parent?.SceneObject : null;
        panel?.SetActive(show);

        if (!show)
        {
            return;
        }

        var (coins, experience) = gm!.LapValue(laidOnly: true);
        Coins = coins;
        Experience = experience;
        var held = Held(gm);
        AddedCoins = 0;
        AddedExperience = 0;
        if (held is not null)
        {
            // The piece's share of the lap, doubled with the rest while the lap pays double.
            gm.PieceLapValue(held.myRarity, out var pieceCoins, out var pieceExperience);
            AddedCoins = GameManager.DoubleValue ? GameManager.SaturatingAdd(pieceCoins, pieceCoins) : pieceCoins;
            AddedExperience = pieceExperience;
        }

        if (total.IsAlive() && (coins != shownCoins || experience != shownExperience))
        {
            shownCoins = coins;
            shownExperience = experience;
            var text = total.BeginText();
            text.Append("A lap pays ");
            text.Append(coins, default, CultureInfo.CurrentCulture);
            text.Append(" coins, ");
            text.Append(experience, default, CultureInfo.CurrentCulture);
            text.Append(" XP");
            text.Commit();
        }

        if (added.IsAlive() && (AddedCoins != shownAddedCoins || AddedExperience != shownAddedExperience))
        {
            shownAddedCoins = AddedCoins;
            shownAddedExperience = AddedExperience;
            var text = added.BeginText();
            if (held is not null)
            {
                text.Append("this piece: +");
                text.Append(AddedCoins, default, CultureInfo.CurrentCulture);
                text.Append(" coins, +");
                text.Append(AddedExperience, default, CultureInfo.CurrentCulture);
                text.Append(" XP");
            }
            else
            {
                text.Append("hold a piece to see what it adds");
            }

            text.Commit();
        }
    }

    private static TrackPiece? Held(GameManager gm)
    {
        foreach (var p in gm.trackPieces)
        {
            if (p.IsAlive() && p.isHolding && !p.isTemporary)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Makes the figures' panel in the bottom right corner of <paramref name="canvas"/> and the component that fills it.</summary>
    public static LiveLapValue Build(World world, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(world);
        var size = new Vector2(260, 84);
        var panel = Frontend.Theme.NoticePill(canvas, PanelName, "A lap pays 0 coins, 0 XP", size, 20f);
        panel.cornerRadius = 18f;
        panel.GetComponent<RectTransform>()!.Pin(Vector2.One, new Vector2(-16, -30));
        var first = panel.GetComponentInChildren<Label>(includeInactive: true)!;
        first.GetComponent<RectTransform>()!.Stretch(left: 12, top: 8, right: 12, bottom: 42);
        var second = Frontend.Theme.Text(panel.Transform, "Added", "hold a piece to see what it adds", 18f, Frontend.Theme.Yellow, size, TextAnchor.MiddleCenter);
        second.GetComponent<RectTransform>()!.Stretch(left: 12, top: 44, right: 12, bottom: 8);
        second.bestFit = true;
        second.maxSize = 18f;
        second.minSize = 12f;
        second.wrap = false;
        second.raycastTarget = false;
        var value = world.CreateObject("Live Lap Value").AddComponent<LiveLapValue>();
        value.total = first;
        value.added = second;
        return value;
    }
}
