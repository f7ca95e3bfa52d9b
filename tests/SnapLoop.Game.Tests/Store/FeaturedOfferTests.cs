/*
 * Drives the featured car and piece panels of the store on a StoreBed, whose fake web service
 * answers with the server time and expiries each test picks. A test sets coins or feed data, opens
 * the store and waits for both countdowns, then steps frames and reads the labels, the panel state
 * and the saved preferences. Prices, ownership counters and the bought marks all live in those
 * preferences, so they are what proves a sale or a refusal. The server time is read through static
 * members of TimeManager, and the shared collection keeps xUnit from running these tests beside
 * others in it.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Store;
using SnapLoop.Game.Tests.Timing;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Store;

/// <summary>The store's featured car and piece: the countdown from the server clock, renewal, buying once, and the grant five videos earn.</summary>
[Collection(TimingCollection.Name)]
public sealed class FeaturedOfferTests
{
    /// <summary>
    /// The fraction of a second is cut, not rounded: from 08:15:00.25 to 08:16:00 there are 59.75
    /// seconds, shown as 59. Exactly 60 seconds shows as 00 : 01 : 00 and drops to 59 a tick later.
    /// </summary>
    [Theory]
    [InlineData("10:00:00.000000", "12:30:15", "02 : 30 : 15", "02 : 30 : 14")]
    [InlineData("08:15:00.250000", "08:16:00", "00 : 00 : 59", "00 : 00 : 58")]
    [InlineData("08:15:00.000000", "08:16:00", "00 : 01 : 00", "00 : 00 : 59")]
    [InlineData("12:00:00.000000", "15:00:00", "03 : 00 : 00", "02 : 59 : 59")]
    public void The_countdown_starts_from_the_server_time_and_never_shows_00_seconds_while_time_remains(string server, string expiry, string first, string second)
    {
        using var bed = new StoreBed(server, carExpiry: expiry, pieceExpiry: expiry);
        bed.Open();
        Assert.Equal((first, first), (bed.Car.TimerText!.text, bed.Piece.TimerText!.text));
        // Slightly more than a second, so that one tick has surely passed and a second one has
        // not.
        bed.Seconds(1.05);
        Assert.Equal((second, second), (bed.Car.TimerText.text, bed.Piece.TimerText.text));
    }

    [Fact]
    public void An_expiry_past_midnight_shows_minus_22_hours_once_and_renews_a_second_later_and_again_while_it_stays_past()
    {
        // Both times fall on the bed's single day, so 01:00 less 23:00 is minus 22 hours rather
        // than two hours ahead.
        using var bed = new StoreBed("23:00:00.000000", carExpiry: "01:00:00");
        bed.Open();
        // Counted after opening, so the fetches made while the store came up don't pass for the
        // renewal's own.
        var fetches = bed.Service.RequestsTo(CarTimerManager.FeedPath);
        Assert.Equal("-22 : 00 : 00", bed.Car.TimerText!.text);
        Assert.Equal(0, bed.Car.Renewals);
        // Stops short of the one second the panel waits before it renews a past expiry.
        bed.Seconds(0.9);
        Assert.Equal(0, bed.Car.Renewals);
        Assert.True(bed.Service.StepUntil(() => bed.Car.Renewals == 1 && bed.Service.RequestsTo(CarTimerManager.FeedPath) == fetches + 1, 40));

        // The feed still says 01:00: the next renewal comes one second after the last.
        Assert.True(bed.Service.StepUntil(() => bed.Car.Renewals == 2, 120));
        Assert.Equal("-22 : 00 : 00", bed.Car.TimerText.text);
        // The piece keeps the bed's default expiry of 23:59:59, still ahead, so the car's renewals
        // must not set off its own.
        Assert.Equal(0, bed.Piece.Renewals);
    }

    /// <summary>
    /// One day and two hours gives 2 hours, not 26. Signs stay on each component: minus 65 seconds
    /// splits into -1 minute and -5 seconds, while the zero hours carry no sign.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 0, 0, 2f, 0f, 0f, "02 : 00 : 00")]
    [InlineData(0, 5, 9, 30, 5f, 9f, 30f, "05 : 09 : 30")]
    [InlineData(0, -22, 0, 0, -22f, 0f, 0f, "-22 : 00 : 00")]
    [InlineData(0, 0, -1, -5, 0f, -1f, -5f, "00 : -01 : -05")]
    public void Whole_days_are_dropped_and_each_component_shows_at_least_two_digits(int days, int hours, int minutes, int seconds, float h, float m, float s, string shown)
    {
        var span = new TimeSpan(days, hours, minutes, seconds);
        Assert.Equal((h, m, s), FeaturedOfferPanel.Components(span));
        Assert.Equal(shown, FeaturedOfferPanel.Format(h, m, s));
    }

    /// <summary>
    /// The limit is strict: with exactly 1000 coins the item can't be bought, and 1001 leaves a
    /// balance of 1.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void The_buy_button_needs_more_than_1000_coins_and_a_press_takes_exactly_1000(int coins, bool buyable)
    {
        using var bed = new StoreBed();
        bed.Coins = coins;
        bed.Open();
        bed.Service.Step();
        Assert.Equal(buyable, bed.Car.BuyButton!.interactable);
        Assert.Equal(buyable ? string.Empty : FeaturedOfferPanel.ShortStatus, bed.Car.StatusText!.text);

        // In the 1000 row this clicks a disabled button, which must change neither the balance nor
        // the preferences.
        bed.Host.Click(bed.Car.BuyButton);
        Assert.Equal(buyable ? coins - 1000 : coins, bed.Coins);
        // A car sale raises two counters, one under the car's bare name and one under the name
        // with the owned suffix.
        Assert.Equal((buyable ? 1 : 0, buyable ? 1 : 0), (bed.Host.Prefs.GetInt("Taxi"), bed.Host.Prefs.GetInt("Taxi" + PlayerPrefNames.CarOwnedCounter)));
        Assert.Equal(buyable ? FeaturedOfferPanel.BoughtValue : string.Empty, bed.Host.Prefs.GetString(PlayerPrefNames.CurrentFeaturedCarBought));

        // Called past the button, a purchase that is not allowed still takes nothing.
        var before = bed.Coins;
        // Goes round the button's interactable state, so the method itself has to refuse: in one
        // row for the balance, in the other because the car is bought and only 1 coin is left.
        bed.Car.BuyAvailableItem();
        Assert.Equal(before, bed.Coins);
    }

    [Fact]
    public void A_bought_item_stays_disabled_through_renewals_until_the_feed_names_another()
    {
        using var bed = new StoreBed();
        bed.Coins = 5000;
        bed.Open();
        bed.Host.Click(bed.Piece.BuyButton!);
        Assert.Equal((4000, 1), (bed.Coins, bed.Host.Prefs.GetInt("Loop_Left")));
        bed.Service.Step();
        Assert.False(bed.Piece.BuyButton!.interactable);
        Assert.Equal(FeaturedOfferPanel.BoughtStatus, bed.Piece.StatusText!.text);

        // The feed still names Loop_Left, so this renewal must keep the bought mark.
        bed.Piece.RenewOffer();
        Assert.True(bed.Service.StepUntil(() => bed.Piece.State == OfferState.CountingDown, 200));
        bed.Service.Step();
        Assert.False(bed.Piece.BuyButton.interactable);

        // Videos may still earn the item already bought; the bought mark stays.
        bed.Piece.RewardAvailableItem();
        Assert.Equal(2, bed.Host.Prefs.GetInt("Loop_Left"));
        Assert.Equal(FeaturedOfferPanel.BoughtValue, bed.Host.Prefs.GetString(PlayerPrefNames.CurrentFeaturedTrackBought));

        bed.FeedPiece("Boost");
        bed.Piece.RenewOffer();
        // Waits for the new name as well as the state, so the checks below read the Boost offer
        // and not the one before it.
        Assert.True(bed.Service.StepUntil(() => bed.Piece.State == OfferState.CountingDown && bed.Piece.ItemName == "Boost", 200));
        bed.Service.Step();
        // The 4000 coins left were enough all along; only the cleared bought mark enables the
        // button again.
        Assert.True(bed.Piece.BuyButton.interactable);
        Assert.Equal(string.Empty, bed.Host.Prefs.GetString(PlayerPrefNames.CurrentFeaturedTrackBought));
        // Only the bought mark is emptied when the offer changes; this key still holds Loop_Left
        // while the panel offers Boost.
        Assert.Equal("Loop_Left", bed.Host.Prefs.GetString(PlayerPrefNames.CurrentFeaturedTrack));
    }

    [Fact]
    public void A_car_the_store_has_no_picture_of_shows_a_placeholder_and_is_neither_sold_nor_given()
    {
        using var bed = new StoreBed(car: "Hovercraft");
        // Plenty of coins, so the balance can't be what disables the button.
        bed.Coins = 5000;
        bed.Open();
        bed.Service.Step();
        Assert.Equal(StoreArt.PlaceholderName, bed.Car.AvailableCAR!.Name);
        Assert.Equal(bed.Car.CarImageHolder!.Transform, bed.Car.AvailableCAR.Transform.Parent);
        Assert.False(bed.Car.BuyButton!.interactable);
        Assert.Equal(FeaturedOfferPanel.UnknownItemStatus, bed.Car.StatusText!.text);
        bed.Car.RewardAvailableItem();
        Assert.False(bed.Host.Prefs.HasKey("Hovercraft"));
        Assert.Equal(5000, bed.Coins);
    }

    [Fact]
    public void Offline_the_panel_says_so_instead_of_a_countdown_and_cannot_be_bought()
    {
        using var bed = new StoreBed(forceOffline: true);
        bed.Coins = 5000;
        // Opened directly because the bed's own Open waits for both countdowns, which an offline
        // panel doesn't reach.
        bed.Store.Open();
        bed.Service.Step(2);
        Assert.Equal(OfferState.Offline, bed.Car.State);
        Assert.True(bed.Car.NoInternetText!.SceneObject.ActiveSelf);
        Assert.Equal("Please make sure you are connected to the internet!", bed.Car.NoInternetText.text);
        Assert.False(bed.Car.TimerText!.SceneObject.ActiveSelf);
        Assert.False(bed.Car.BuyButton!.interactable);
    }

    [Fact]
    public void Closing_the_store_destroys_the_shown_items_and_opening_it_again_counts_from_a_fresh_server_time()
    {
        using var bed = new StoreBed("10:00:00.000000", carExpiry: "12:30:15");
        bed.Open();
        // Held from before closing, since the panel may have let go of it by the time it is
        // checked.
        var shown = bed.Car.AvailableCAR!;
        bed.Seconds(3.05);
        Assert.Equal("02 : 30 : 12", bed.Car.TimerText!.text);
        bed.Store.Root.SetActive(false);
        // Holds when the item is destroyed or at least detached from its parent.
        Assert.False(shown.IsAlive() && shown.Transform.Parent is not null);
        bed.Service.Step();

        // Shown at once from the last time fetched, then from the one fetched as it opened.
        bed.ServerTimeIs("10:00:40.000000");
        bed.Open();
        Assert.Equal("02 : 30 : 15", bed.Car.TimerText.text);
        Assert.True(bed.Service.StepUntil(() => bed.Car.TimerText.text == "02 : 29 : 35", 60), "the countdown takes up the time fetched as the store opened");
        // One child shows that the item from the first opening was removed and not left under the
        // new one.
        Assert.Equal(1, bed.Car.CarImageHolder!.Transform.ChildCount);
    }
}
