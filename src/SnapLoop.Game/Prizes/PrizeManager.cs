using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// Spawns a prize box's gifts when its object is shown: <see cref="numOfGifts"/> times a rarity
/// (drawn by the four weights, or forced by <see cref="type"/>), then a gift of that rarity, shown
/// under this object and counted in the store under the gift template's name.
/// <para>
/// The draw takes a whole number from 1 to the weights' total less one (the total itself is never
/// drawn) and finds its group by cumulative ranges, so the last group's chance is one weight short
/// of its share, and a last weight of 1 never comes up. <see cref="Odds"/> is computed from the
/// same ranges, so what a box shows is what it gives.
/// </para>
/// </summary>
public sealed class PrizeManager : GameSystem
{
    public PrizeType type;
    public PrizeGroup comonItems = new();
    public PrizeGroup rareItems = new();
    public PrizeGroup epicItems = new();
    public PrizeGroup legendItems = new();
    public bool spawnRandom = true;
    public int numOfGifts = 1;

    /// <summary>Gifts of one opening stand this far apart side by side.</summary>
    public float giftSpacing = 1.4f;

    public Vector3 giftAngles = LootBox.PieceAngles;

    private readonly List<SceneObject> lastGifts = new();

    /// <summary>The gift templates of the last opening, in the order they were drawn.</summary>
    public IReadOnlyList<SceneObject> LastGifts => lastGifts;

    /// <summary>The rarity of the last gift drawn; null when no group was drawn.</summary>
    public TrackPieceRarity? LastRarity { get; private set; }

    /// <summary>
    /// The group a drawn number falls in: 1 to common is common, then rare, epic and legendary by
    /// cumulative ranges; -1 for a number outside them all.
    /// </summary>
    public static int GroupOf(int c, int common, int rare, int epic, int legend)
    {
        if (c >= 1 && c <= common)
        {
            return 0;
        }

        if (c > common && c <= common + rare)
        {
            return 1;
        }

        if (c > common + rare && c <= common + rare + epic)
        {
            return 2;
        }

        return c > common + rare + epic && c <= common + rare + epic + legend ? 3 : -1;
    }

    /// <summary>The number a forced rarity stands for: the top of its range, or 1 for common.</summary>
    public static int ForcedValue(PrizeType forced, int common, int rare, int epic, int legend) => forced switch
    {
        PrizeType.CommonOnly => 1,
        PrizeType.RareOnly => common + rare,
        PrizeType.EpicOnly => common + rare + epic,
        _ => common + rare + epic + legend,
    };

    /// <summary>The chance of each rarity (common, rare, epic, legendary) for one gift, as this manager draws.</summary>
    public float[] Odds() => Odds(spawnRandom, type);

    public float[] Odds(bool random, PrizeType forced)
    {
        var odds = new float[4];
        int c0 = comonItems.rarity, c1 = rareItems.rarity, c2 = epicItems.rarity, c3 = legendItems.rarity;
        if (!random)
        {
            var g = GroupOf(ForcedValue(forced, c0, c1, c2, c3), c0, c1, c2, c3);
            if (g >= 0)
            {
                odds[g] = 1f;
            }

            return odds;
        }

        var total = c0 + c1 + c2 + c3;
        if (total <= 1)
        {
            return odds;
        }

        for (var c = 1; c < total; c++)
        {
            var g = GroupOf(c, c0, c1, c2, c3);
            if (g >= 0)
            {
                odds[g] += 1f / (total - 1);
            }
        }

        return odds;
    }

    public PrizeGroup Group(int index) => index switch
    {
        0 => comonItems,
        1 => rareItems,
        2 => epicItems,
        _ => legendItems,
    };

    /// <summary>Places one gift: the previous first gift makes way, the copy stands under this object and the store counts it.</summary>
    public void SpawnGift(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (Transform.ChildCount > 0)
        {
            World.Destroy(Transform.GetChild(0).SceneObject);
        }

        var slot = lastGifts.Count;
        var x = (slot - ((numOfGifts - 1) * 0.5f)) * giftSpacing;
        var copy = PrizeDisplay.Spawn(World, template, Transform, Vector3.Zero, giftAngles);
        PrizeDisplay.Centre(copy);
        copy.Transform.LocalPosition += new Vector3(x, 0f, 0f);
        lastGifts.Add(template);
        if (!PrizeStore.AddGift(World.Prefs, template.Name))
        {
            DebugLogger.LogMessage(template.Name);
        }
    }

    /// <summary>Takes every gift shown under the manager away.</summary>
    public void Reset()
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            World.Destroy(Transform.GetChild(i).SceneObject);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        lastGifts.Clear();
        LastRarity = null;
        int c0 = comonItems.rarity, c1 = rareItems.rarity, c2 = epicItems.rarity, c3 = legendItems.rarity;
        for (var n = 0; n < numOfGifts; n++)
        {
            var total = c0 + c1 + c2 + c3;
            var c = World.Random.Range(1, total);
            if (!spawnRandom)
            {
                c = ForcedValue(type, c0, c1, c2, c3);
            }

            var g = GroupOf(c, c0, c1, c2, c3);
            if (g < 0)
            {
                continue;
            }

            var list = Group(g).list;
            if (list.Count == 0)
            {
                DebugLogger.LogWarning("The prize group " + (TrackPieceRarity)g + " has no gifts to draw");
                continue;
            }

            LastRarity = (TrackPieceRarity)g;
            SpawnGift(list[World.Random.Range(0, list.Count)]);
        }
    }
}
