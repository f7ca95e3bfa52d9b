using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Randomness;

namespace SnapLoop.Game.Daily;

/// <summary>
/// The daily rewards' draw: a whole number from 1 to 99 names the rarity (1–74 common, 75–85
/// rare, 86–93 epic, 94–99 legendary), then one template of that rarity is drawn evenly.
/// </summary>
public static class RewardRoll
{
    public const int Lowest = 1;
    public const int Highest = 99;

    /// <summary>The rarity a roll of 1 to 99 names.</summary>
    public static TrackPieceRarity RarityOf(int roll)
    {
        if (roll is < Lowest or > Highest)
        {
            throw new ArgumentOutOfRangeException(nameof(roll), roll, "A roll is a whole number from 1 to 99.");
        }

        return roll switch
        {
            <= 74 => TrackPieceRarity.Common,
            <= 85 => TrackPieceRarity.Rare,
            <= 93 => TrackPieceRarity.Epic,
            _ => TrackPieceRarity.Legendary,
        };
    }

    /// <summary>
    /// Rolls and draws from the list of the rolled rarity. A scene whose list for that rarity is
    /// empty still gets a reward: the nearest rarity below with templates, else the nearest above
    /// (null only when every list is empty).
    /// </summary>
    public static SceneObject? Pick(RandomSource random, IReadOnlyList<SceneObject> common, IReadOnlyList<SceneObject> rare, IReadOnlyList<SceneObject> epic, IReadOnlyList<SceneObject> legendary)
    {
        ArgumentNullException.ThrowIfNull(random);
        IReadOnlyList<SceneObject>[] lists = [common, rare, epic, legendary];

        // The platform's draw excludes its upper bound.
        var rolled = (int)RarityOf(random.Range(Lowest, Highest + 1));
        for (var step = 0; step < lists.Length * 2; step++)
        {
            var i = step < lists.Length ? rolled - step : rolled + step - lists.Length + 1;
            if (i < 0 || i >= lists.Length || lists[i] is not { Count: > 0 } list)
            {
                continue;
            }

            return list[random.Range(0, list.Count)];
        }

        return null;
    }
}
