/*
 * Plays loot boxes in the prizes scene and compares the preference store before and after the
 * taps. Drawn already holds a box's contents once it is open, so a test can note the counters
 * under those names first, tap through with PrizesBed.Tap and WaitForTaps, and check the
 * differences. Each tap hands over one drawn item and the last one the coins, with taps refused
 * for three seconds after each item. The final test checks the odds texts against the live
 * catalogue instead.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Prizes;

/// <summary>The loot boxes opened from their cards and tapped through with the pointer, each grant read back from the store.</summary>
[Collection(BoardCollection.Name)]
public sealed class LootBoxTests : IDisposable
{
    private readonly PrizesBed bed = new(coins: 500);

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Cars are counted under their name plus a suffix, pieces under the bare name, so the two need
    /// different keys.
    /// </summary>
    private static string Owned(string car) => car + PlayerPrefNames.CarOwnedCounter;

    [Fact]
    public void A_common_box_takes_exactly_three_taps_ignores_a_second_tap_inside_three_seconds_and_grants_into_the_store()
    {
        var box = bed.Box<CommonLootBox>();
        bed.Host.Click(bed.Button(box.Title, PrizesScene.OpenButtonName));
        Assert.True(box.SceneObject.ActiveSelf);
        Assert.False(bed.Menu.ActiveSelf, "the cards step aside while the box is open");
        var piece = box.Drawn[0]!;
        var car = box.Drawn[1]!;
        Assert.Equal(TrackPieceRarity.Common, PieceKinds.All.Single(k => k.Name == piece.Name).Rarity);
        Assert.Contains(car, LootBoxesItems.Instance.Of(bed.World)!.CommonCars);
        var stockBefore = bed.Prefs.GetInt(piece.Name);
        var ownedBefore = bed.Prefs.GetInt(Owned(car.Name));

        bed.Tap(PrizesBed.Middle);
        var granted = bed.Prefs.GetInt(piece.Name) - stockBefore;
        Assert.InRange(granted, 4, 8);
        Assert.Equal(1, box.CollectedItems);
        Assert.Equal(piece.Name, box._trackPiece!.Name);

        // A second tap a moment later is not a second step.
        bed.Host.Step(30);
        // Only half a second (30 frames at 60 a second) has passed since the first tap, so the
        // lock still holds and neither the step count nor the store may change.
        bed.Tap(PrizesBed.Middle);
        Assert.Equal((1, stockBefore + granted), (box.CollectedItems, bed.Prefs.GetInt(piece.Name)));
        Assert.Equal(ownedBefore, bed.Prefs.GetInt(Owned(car.Name)));

        bed.WaitForTaps(box);
        bed.Tap(PrizesBed.Middle);
        Assert.Equal(ownedBefore + 1, bed.Prefs.GetInt(Owned(car.Name)));
        Assert.Same(box.CarHolderMainMenu, box.CarHolder);
        Assert.True(box.CarHolderMainMenu!.ActiveSelf && !box.Box!.ActiveSelf);
        Assert.Equal(car.Name, box._car!.Name);
        // The piece shown by the first tap must be gone once the car has taken its place.
        Assert.False(box._trackPiece.IsAlive());

        bed.WaitForTaps(box);
        bed.Host.Step();
        Assert.Equal(LootBox.TapCoinsText, box.reveal!.tapHintText!.text);
        Assert.True(box.reveal.tapHint!.ActiveSelf, "the hint shows once a tap is taken again");
        bed.Tap(PrizesBed.Middle);
        // A common box pays 150 coins, so the balance goes from 500 to 650.
        Assert.Equal(500 + box.Coins, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.False(bed.Menu.ActiveSelf, "the cards come back once the box has gone");

        // The closing second takes no tap, and then the box is gone, closed again for the next opening.
        bed.Tap(PrizesBed.Middle);
        // The limit of 90 frames is a second and a half, which leaves room for the one-second
        // close.
        bed.Host.WaitUntil("the box to close", () => !box.SceneObject.ActiveSelf, 90);
        Assert.True(bed.Menu.ActiveSelf);
        Assert.Equal(ownedBefore + 1, bed.Prefs.GetInt(Owned(car.Name)));
        Assert.Equal(stockBefore + granted, bed.Prefs.GetInt(piece.Name));
        Assert.True(box.Box.ActiveSelf);
        Assert.Equal(500 + box.Coins, bed.World.FindObjectOfType<SnapLoop.Game.Economy.CoinsManager>()!.Coins);
    }

    [Fact]
    public void Taps_are_locked_for_three_seconds_of_game_time_after_each_item()
    {
        var box = bed.Box<RareLootBox>();
        box.OpenInMenu();
        bed.Host.Step();
        bed.Tap(PrizesBed.Middle);
        Assert.False(box.isCollectedItem);

        // The tap's own release frames count too: the lock ends 3 s (180 frames) after the press.
        var frames = bed.WaitForTaps(box) + 2;
        // Three seconds at 60 frames a second make 180; two frames either way absorb where the
        // press and release fall in the count.
        Assert.InRange(frames, 178, 182);
    }

    [Fact]
    public void A_legendary_box_adds_two_of_its_epic_car_one_rare_and_one_legendary_and_holds_the_stand_open_through_the_cars()
    {
        var box = bed.Box<LegendaryLootBox>();
        box.OpenInMenu();
        bed.Host.Step();
        var d = box.Drawn;
        var catalogue = LootBoxesItems.Instance.Of(bed.World)!;
        Assert.Contains(d[3]!, catalogue.EpicCars);
        Assert.Contains(d[4]!, catalogue.RareCars);
        Assert.Contains(d[5]!, catalogue.LegendaryCars);
        // The first three drawn entries are pieces and the next three are cars, hence the switch
        // of key at index 3.
        var before = d.Take(6).Select(t => t!.Name).Select((n, i) => bed.Prefs.GetInt(i < 3 ? n : Owned(n))).ToArray();
        var stand = box.CarHolderMainMenu!.GetComponent<CloseCarPanel>()!;
        var readiness = new List<bool>();
        for (var step = 0; step < 7; step++)
        {
            bed.Tap(PrizesBed.Middle);
            readiness.Add(stand.ReadyToDisable);
            // The seventh tap collects the coins and ends the box, so no wait follows it.
            if (step < 6)
            {
                bed.WaitForTaps(box);
            }
        }

        // Read in the same order as the earlier values, so that Zip pairs each counter with its
        // own starting point.
        var after = d.Take(6).Select(t => t!.Name).Select((n, i) => bed.Prefs.GetInt(i < 3 ? n : Owned(n))).ToArray();
        var added = after.Zip(before, (a, b) => a - b).ToArray();
        Assert.InRange(added[0], 15, 25);
        Assert.InRange(added[1], 5, 8);
        Assert.InRange(added[2], 3, 5);
        // The epic car is a single entry in Drawn but adds two to its counter, so index 3 gives 2
        // while the rare and legendary cars give 1 each.
        Assert.Equal([2, 1, 1], added[3..]);
        // One entry per tap: the three pieces leave the stand free to close, the three cars hold
        // it open, and the coins tap releases it.
        Assert.Equal([true, true, true, false, false, false, true], readiness);
        Assert.Equal(500 + 3000, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        // The expected value is 1 even after seven taps, so CollectedItems cannot be read here as
        // a running total of taps.
        Assert.Equal(1, box.CollectedItems);
    }

    [Fact]
    public void Every_card_lists_what_each_tap_gives_with_its_chance()
    {
        var items = LootBoxesItems.Instance.Of(bed.World)!;
        var common = BoxOdds.Summary(bed.Box<CommonLootBox>(), items);
        // Counted from the catalogue so that the expected text follows its size: with n kinds,
        // each has a chance of 1/n.
        var n = items.CommonTrackPiece.Count;
        Assert.StartsWith($"Common piece ×4–8 · {n} kinds, {BoxOdds.Percent(1f / n)} each\nCommon car", common, StringComparison.Ordinal);
        Assert.EndsWith("150 coins, always", common, StringComparison.Ordinal);
        var inside = BoxOdds.Contents(bed.Box<LegendaryLootBox>(), items);
        foreach (var car in items.LegendaryCars.Concat(items.EpicCars))
        {
            Assert.Contains(car.Name, inside, StringComparison.Ordinal);
        }

        Assert.Contains("Tight left loop", inside, StringComparison.Ordinal);

        bed.Host.Click(bed.Button("Epic loot box", PrizesScene.InsideButtonName));
        // Looked up only after the click, because a hidden object is not found by name.
        var contents = bed.World.Find(PrizesScene.ContentsName)!;
        Assert.True(contents.ActiveSelf);
        Assert.Equal(BoxOdds.Contents(bed.Box<EpicLootBox>(), items), contents.Transform.Find("Body")!.SceneObject.GetComponent<Platform.UI.Label>()!.text);
    }
}
