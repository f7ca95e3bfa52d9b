/*
 * Follows a daily car from its pick to the player's garage. One test refuses an unowned car in the
 * car selection, claims that same car on the store page and then selects it with success. The
 * other shares one preference store between two hosts, one after the other, to show that a pending
 * pick is read back and can still be claimed. Both rely on activating the page, which makes or
 * restores the pick.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Daily;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Tests.Garage;
using SnapLoop.Game.Tests.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Storage;

namespace SnapLoop.Game.Tests.Daily;

/// <summary>The daily car: a claimed car is the player's for the car selection, and a pick outlives a restart.</summary>
[Collection(TimingCollection.Name)]
public sealed class DailyCarTests
{
    [Fact]
    public void A_claimed_daily_car_is_owned_and_the_car_selection_places_it()
    {
        // Police alone gets no owned count, so it is the one car the selection must refuse.
        using var bed = new GarageTestBed(owned: n => n == "Police" ? null : 1);
        var placed = 0;
        bed.Scroller.onSelect.AddListener(() => placed++);
        bed.Open();
        bed.Swipe(-300f);
        Assert.Equal("Police", bed.Scroller.currentCharacter!.Name);
        bed.Host.Click(bed.Panel.SelectButton);
        Assert.Equal((0, "The Police is locked: it is not in your garage yet"), (placed, bed.Scroller.notice!.Shown));

        // The store's page, with the daily car drawn from the Police car alone.
        var store = bed.World.CreateObject("Store");
        // The page has to be inactive while the car lists are changed, because activation draws
        // the pick at once. With the other three lists emptied, the draw can only give Police.
        store.SetActive(false);
        var daily = DailyRewardsPanel.Create(bed.World, store);
        daily.CarReward.CommonCar = [bed.World.Resources.Load("Cars/Police")!];
        daily.CarReward.RareCar.Clear();
        daily.CarReward.EpicCar.Clear();
        daily.CarReward.LegendaryCar.Clear();
        bed.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 1000);
        store.SetActive(true);
        // No frame has been stepped since activation, so the pick is made and stored without
        // waiting for the server.
        Assert.Equal("Police", bed.Prefs.GetString(PlayerPrefNames.FreeCar));

        bed.Host.Click(daily.CarClaimButton);

        // The balance was exactly the price: 1000 - 1000 leaves 0.
        Assert.Equal(0, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(DailyRewardTimer.Empty, bed.Prefs.GetString(PlayerPrefNames.FreeCar));
        Assert.Equal(CarOwnership.Owned, CharacterScroller.OwnershipOf(bed.Prefs, "Police"));
        Assert.Equal((DailyReward.Title, "Police", "In your garage: 1 to place on the board"), daily.Stand.Shown);

        // With the store closed again, the same press that was refused before now places the car,
        // and the notice is empty.
        store.SetActive(false);
        bed.Host.Step();
        bed.Host.Click(bed.Panel.SelectButton);
        Assert.Equal((1, string.Empty), (placed, bed.Scroller.notice!.Shown));
    }

    [Fact]
    public void A_daily_car_picked_before_a_restart_is_shown_and_claimed_after_it()
    {
        // The store is created outside both hosts, so disposing the first one leaves its contents
        // for the second, as a restart would.
        var prefs = new MemoryPrefStore();
        string picked;
        using (var first = new GameHost(new GameHostOptions { Prefs = prefs }))
        {
            var panel = OpenPage(first);
            picked = prefs.GetString(PlayerPrefNames.FreeCar);
            Assert.Equal(picked, panel.CarReward.NameLabel!.text);
        }

        Assert.NotEqual(DailyRewardTimer.Empty, picked);
        // The draw is random here, so the test notes how many copies are already stored and
        // expects one more instead of a fixed count.
        var copies = prefs.GetInt(picked + PlayerPrefNames.CarOwnedCounter);
        prefs.SetInt(PlayerPrefNames.OwnedCoins, 1200);
        using var second = new GameHost(new GameHostOptions { Prefs = prefs });
        var again = OpenPage(second);

        Assert.Equal(picked, again.CarReward.FreeCar!.Name);
        Assert.Equal(picked, again.CarReward.NameLabel!.text);
        Assert.NotNull(again.CarReward.CarImageSprite!.sprite);
        Assert.True(again.CarClaimButton.interactable);
        // The claim is charged, so 1200 coins become 200.
        Assert.True(again.CarReward.BuyRandomCar(true));
        Assert.Equal(200, prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(copies + 1, prefs.GetInt(picked + PlayerPrefNames.CarOwnedCounter));
        Assert.Equal(CarOwnership.Owned, CharacterScroller.OwnershipOf(prefs, picked));
    }

    /// <summary>
    /// The page object is active from the start, so the panel needs no separate activation, unlike
    /// the store in the first test.
    /// </summary>
    private static DailyRewardsPanel OpenPage(GameHost host)
    {
        SnapLoopGame.Compose(host.World);
        var panel = DailyRewardsPanel.Create(host.World, host.World.CreateObject("Store"));
        host.Step(2);
        return panel;
    }
}
