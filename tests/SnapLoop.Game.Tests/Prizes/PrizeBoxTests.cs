/*
 * Plays the scene's prize box through its three ways in: the card's button, PrizeBox.Open with a
 * chosen rarity, and PrizeBox.OpenForLevel. In each, a tap on the box unboxes a gift, which is
 * counted in the preference store, and a later tap takes it and runs the Taken callback. A random
 * box needs one tap more than a forced one, and a level prize stays active for a second before it
 * raises the level's completion event.
 */
using System.Numerics;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;

namespace SnapLoop.Game.Tests.Prizes;

/// <summary>The prize box opened from its card or by the store's and the levels' entry points, tapped on and off the box.</summary>
[Collection(BoardCollection.Name)]
public sealed class PrizeBoxTests : IDisposable
{
    private readonly PrizesBed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Single throws if the name is unknown or listed twice, so a gift that is not a real piece
    /// kind fails the test.
    /// </summary>
    private TrackPieceRarity RarityOf(string piece) => PieceKinds.All.Single(k => k.Name == piece).Rarity;

    [Fact]
    public void A_random_box_opens_on_a_tap_on_it_grants_its_gift_and_is_taken_on_the_third_tap()
    {
        var prize = bed.Prize;
        var taken = 0;
        prize.Taken += _ => taken++;
        bed.Host.Click(bed.Button("Prize box", PrizesScene.OpenButtonName));
        Assert.True(prize.SceneObject.ActiveSelf);
        Assert.False(bed.Menu.ActiveSelf);
        Assert.Equal(PrizeBox.TapText, prize.title!.text);

        // Off the box nothing happens.
        bed.Tap(new Vector2(40f, 40f));
        bed.Host.Step(40);
        Assert.False(prize.IsUnboxed);

        // Every piece counter is noted, not just the gift's, so that the check below also proves
        // no other piece was granted.
        var before = PieceKinds.All.ToDictionary(k => k.Name, k => bed.Prefs.GetInt(k.Name));
        var onBox = bed.PrizeOnScreen();
        bed.Tap(onBox);
        Assert.True(prize.IsUnboxed);
        bed.Host.WaitUntil("the gift to show", () => prize.gift!.ActiveSelf, 40);
        var gift = Assert.Single(prize.prizeManager!.LastGifts);
        var changed = before.Where(kv => bed.Prefs.GetInt(kv.Key) != kv.Value).Select(kv => kv.Key);
        Assert.Equal([gift.Name], changed);
        Assert.Equal(before[gift.Name] + 1, bed.Prefs.GetInt(gift.Name));
        // A few frames are given for the title to go blank after the gift appears.
        bed.Host.Step(10);
        Assert.Equal(" ", prize.title.text);

        bed.Tap(onBox);
        Assert.True(prize.isDone);
        // This tap lands off the box on purpose: once isDone is set, a tap anywhere takes the
        // prize, unlike the first tap, which had to hit the box.
        bed.Tap(new Vector2(40f, 40f));
        Assert.False(prize.SceneObject.ActiveSelf);
        Assert.True(bed.Menu.ActiveSelf);
        Assert.Equal(1, taken);
        Assert.Equal(PrizeBox.TapText, prize.title.text);
    }

    [Fact]
    public void The_store_entry_opens_the_one_box_again_and_again_each_time_with_the_rarity_asked_for()
    {
        // The passes share one box, and the order epic, legendary, rare moves the rarity both up
        // and down, so a rarity left over from the pass before would show.
        foreach (var (rarity, expected) in new[] { (PrizeType.EpicOnly, TrackPieceRarity.Epic), (PrizeType.LegendOnly, TrackPieceRarity.Legendary), (PrizeType.RareOnly, TrackPieceRarity.Rare) })
        {
            // Declared inside the loop, so each pass's callback captures a counter of its own that
            // starts at zero.
            var takenBy = 0;
            var prize = PrizeBox.Open(bed.World, rarity, _ => takenBy++);
            bed.Host.Step(2);
            bed.Tap(bed.PrizeOnScreen());
            bed.Host.WaitUntil("the gift to show", () => prize.gift!.ActiveSelf, 40);
            Assert.Equal(expected, RarityOf(prize.prizeManager!.LastGifts.Single().Name));
            Assert.True(prize.isDone, "a forced rarity is done as soon as it opens");
            bed.Tap(bed.PrizeOnScreen());
            Assert.False(prize.SceneObject.ActiveSelf);
            Assert.Equal(1, takenBy);
        }
    }

    [Fact]
    public void A_level_prize_once_taken_raises_level_completed_a_second_of_real_time_later_and_then_goes()
    {
        var completed = 0;
        var listener = bed.World.CreateObject("Listener").AddComponent<Game.Core.EventListener>();
        listener.Events = [SnapLoopGame.Of(bed.World)!.Events.OnCompleteLevelEvent];
        listener.Response.AddListener(() => completed++);
        // The component was already enabled when it was added, before Events was filled; switching
        // it off and on makes it subscribe again with the event now in the list.
        listener.Enabled = false;
        listener.Enabled = true;
        // A negative time marks the prize as not yet taken, as the world's clock does not go below
        // zero.
        var takenAt = -1f;
        var prize = PrizeBox.OpenForLevel(bed.World, 10, _ => takenAt = bed.World.Time.UnscaledTime);
        Assert.Equal(PrizeType.LegendOnly, prize.type);
        bed.Host.Step(2);
        bed.Tap(bed.PrizeOnScreen());
        bed.Host.WaitUntil("the gift to show", () => prize.gift!.ActiveSelf, 40);
        bed.Tap(bed.PrizeOnScreen());
        Assert.True(takenAt >= 0f);
        Assert.True(prize.SceneObject.ActiveSelf, "the box waits for its second");
        Assert.False(prize.gift!.ActiveSelf || prize.box!.ActiveSelf);
        Assert.Equal(0, completed);

        bed.Host.WaitUntil("the level to complete", () => completed > 0, 120);
        // Measured on unscaled time, which ignores the game's time scale; the range around one
        // second allows for whole frames.
        Assert.InRange(bed.World.Time.UnscaledTime - takenAt, 0.95f, 1.1f);
        bed.Host.Step(2);
        Assert.False(prize.SceneObject.ActiveSelf);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// The largest matching divisor wins: 15 divides by 3 and 5 and gives epic, 20 divides by 5 and
    /// 10 and gives legendary, while 1 and 2 match none and stay common.
    /// </summary>
    [Theory]
    [InlineData(1, PrizeType.CommonOnly)]
    [InlineData(2, PrizeType.CommonOnly)]
    [InlineData(3, PrizeType.RareOnly)]
    [InlineData(5, PrizeType.EpicOnly)]
    [InlineData(15, PrizeType.EpicOnly)]
    [InlineData(20, PrizeType.LegendOnly)]
    public void A_levels_prize_rarity_rises_with_every_third_fifth_and_tenth_level(int level, PrizeType expected) =>
        Assert.Equal(expected, PrizeBox.RarityForLevel(level));
}
