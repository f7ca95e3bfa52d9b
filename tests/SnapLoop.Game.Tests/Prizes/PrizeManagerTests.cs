/*
 * Drives a PrizeManager on an object of its own, without the prizes scene, and checks which rarity
 * it draws and how its gifts are stored and shown. Activating the object opens one gift, so Draws
 * switches it on and off repeatedly and tallies LastRarity, while Weigh sets the four group
 * weights beforehand. The constructor fills the groups from the loot catalogue, which must happen
 * before the first activation.
 */
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Prizes;

/// <summary>The prize manager's rarity draw, by weight and forced, and where its gifts land.</summary>
public sealed class PrizeManagerTests : IDisposable
{
    /// <summary>
    /// The fixed seed makes the random draws repeat from run to run, so the counts over 600 draws
    /// do not vary by chance.
    /// </summary>
    private readonly GameHost host = new(new GameHostOptions { ThrowOnComponentError = true, Seed = 7 });
    private readonly PrizeManager manager;

    public PrizeManagerTests()
    {
        SnapLoopGame.Compose(host.World);
        var obj = host.World.CreateObject("Gift");
        // Switched off before the component is added, since activation opens a gift and the lists
        // are still empty here.
        obj.SetActive(false);
        manager = obj.AddComponent<PrizeManager>();
        var items = LootBoxesItems.Ensure(host.World);
        manager.comonItems.list.AddRange(items.CommonTrackPiece);
        manager.rareItems.list.AddRange(items.RareTrackPiece);
        manager.epicItems.list.AddRange(items.EpicTrackPiece);
        manager.legendItems.list.AddRange(items.LegendaryTrackPiece);
    }

    public void Dispose() => host.Dispose();

    private void Weigh(int common, int rare, int epic, int legend)
    {
        manager.comonItems.rarity = common;
        manager.rareItems.rarity = rare;
        manager.epicItems.rarity = epic;
        manager.legendItems.rarity = legend;
    }

    /// <summary>Opens the gift <paramref name="times"/> times and counts the rarities drawn.</summary>
    private int[] Draws(int times)
    {
        // Indexed by the rarity's numeric value: 0 common, 1 rare, 2 epic, 3 legendary.
        var seen = new int[4];
        for (var i = 0; i < times; i++)
        {
            manager.SceneObject.SetActive(true);
            seen[(int)manager.LastRarity!.Value]++;
            manager.SceneObject.SetActive(false);
            // A step between openings lets the frame's pending work, such as removing old gifts,
            // finish before the next one.
            host.Step();
        }

        return seen;
    }

    [Fact]
    public void Weights_of_70_20_9_and_1_drawn_at_random_never_give_a_legendary_and_say_so()
    {
        Weigh(70, 20, 9, 1);
        var seen = Draws(600);
        Assert.Equal(0, seen[3]);
        Assert.All(seen[..3], n => Assert.True(n > 0));
        Assert.Equal(0f, manager.Odds()[3]);
        // The weights add up to 100 but the odds divide by 99, so common gets 70/99, about 0.707,
        // and a legendary weight of 1 comes out as 0.
        Assert.Equal(70f / 99f, manager.Odds()[0], 5);

        // One more legendary weight and legendaries do come: the draw above could have shown one.
        Weigh(70, 20, 9, 3);
        Assert.True(Draws(600)[3] > 0);
    }

    /// <summary>
    /// The last two rows have a zero weight in the forced group: rare at 0 gives common, and epic
    /// at 0 gives rare, one group down each time.
    /// </summary>
    [Theory]
    [InlineData(70, 20, 9, 1, PrizeType.CommonOnly, TrackPieceRarity.Common)]
    [InlineData(70, 20, 9, 1, PrizeType.RareOnly, TrackPieceRarity.Rare)]
    [InlineData(70, 20, 9, 1, PrizeType.EpicOnly, TrackPieceRarity.Epic)]
    [InlineData(70, 20, 9, 1, PrizeType.LegendOnly, TrackPieceRarity.Legendary)]
    [InlineData(70, 0, 9, 1, PrizeType.RareOnly, TrackPieceRarity.Common)]
    [InlineData(70, 20, 0, 1, PrizeType.EpicOnly, TrackPieceRarity.Rare)]
    public void A_forced_rarity_gives_its_own_group_and_an_empty_weight_falls_to_the_group_below(int c, int r, int e, int l, PrizeType forced, TrackPieceRarity expected)
    {
        Weigh(c, r, e, l);
        manager.spawnRandom = false;
        manager.type = forced;
        var seen = Draws(20);
        Assert.Equal(20, seen[(int)expected]);
        // Odds must agree with the draws and report the group actually given, not the one asked
        // for.
        Assert.Equal(1f, manager.Odds()[(int)expected]);
    }

    [Fact]
    public void A_gift_counts_one_more_under_its_template_name_an_absent_key_becomes_one_and_the_previous_gift_makes_way()
    {
        var straight = manager.comonItems.list.Single(t => t.Name == "Straight");
        host.Prefs.SetInt("Straight", 5);
        Weigh(70, 20, 9, 1);
        manager.SceneObject.SetActive(true);
        var first = manager.Transform.GetChild(0).SceneObject;
        var opened = host.Prefs.GetInt("Straight");
        // The opening draws a gift of its own, which may happen to be a Straight, so the count is
        // 5 or 6 and later checks build on the value read.
        Assert.InRange(opened, 5, 6);
        manager.SpawnGift(straight);
        Assert.Equal(opened + 1, host.Prefs.GetInt("Straight"));
        var loop = manager.legendItems.list[0];
        // Removing the key makes sure the grant starts from no stored value, so the expected count
        // is exactly 1.
        host.Prefs.DeleteKey(loop.Name);
        manager.SpawnGift(loop);
        Assert.Equal(1, host.Prefs.GetInt(loop.Name));
        // The earlier gift is only gone after a step, so its removal cannot be checked straight
        // after SpawnGift.
        host.Step();
        Assert.False(first.IsAlive());
        manager.Reset();
        host.Step();
        Assert.Equal(0, manager.Transform.ChildCount);
    }
}
