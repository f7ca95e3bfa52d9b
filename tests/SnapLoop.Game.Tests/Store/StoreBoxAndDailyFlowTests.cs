/*
 * Buys a prize box and claims the daily rewards by pointer, checking each step against the coins
 * and stock in the preferences. The box test goes from the menu into its store, where the prize
 * box covers the screen until a second tap gives the store back. The daily test builds the store
 * itself and has to wait for the rewards to become claimable, then close the piece's stand before
 * it claims the car.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Daily;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Store;
using SnapLoop.Game.Tests.Daily;
using SnapLoop.Game.Tests.Frontend.MainMenu;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Store;

/// <summary>The store's coin-priced box and its Daily page, played through the pointer from the menu's store.</summary>
[Collection(SnapLoop.Game.Tests.Timing.TimingCollection.Name)]
public sealed class StoreBoxAndDailyFlowTests
{
    [Fact]
    public void A_bought_box_opens_in_front_of_the_store_takes_its_price_once_on_opening_and_grants_its_gift()
    {
        using var bed = new MenuFlowBed();
        var prefs = bed.Host.Prefs;
        bed.ToMenu();
        prefs.SetInt(PlayerPrefNames.OwnedCoins, 1000);
        bed.Press(MenuScenes.StoreButtonName);
        var store = StoreScreen.Of(bed.World)!;
        bed.Press("Tab Boxes");
        var price = StoreScreen.BoxPrice(TrackPieceRarity.Rare);
        // Pressing Buy only brings the box up; the price is taken when the box is tapped open,
        // which is why the balance is still 1000 below.
        bed.Press("Rare Box Buy");

        var prize = PrizeBox.Find(bed.World)!;
        // Inactive objects are included because the store's canvas is already hidden behind the
        // box at this point.
        var canvas = store.Root.GetComponentInChildren<Canvas>(includeInactive: true)!.SceneObject;
        Assert.True(prize.SceneObject.ActiveInHierarchy);
        Assert.False(canvas.ActiveSelf);
        var menuCanvas = bed.Menu.MenuScreen!.GetComponent<Canvas>()!;
        Assert.False(menuCanvas.Enabled);
        Assert.Equal(1000, prefs.GetInt(PlayerPrefNames.OwnedCoins));

        Tap(bed, prize);
        bed.Host.WaitUntil("the box to open", () => prize.IsUnboxed && prize.isDone, 120);
        // Single also fails the test if the box gave no gift or more than one.
        var gift = prize.prizeManager!.LastGifts.Single().Name;
        Assert.Equal(TrackPieceRarity.Rare, prize.prizeManager.LastRarity);
        Assert.Equal((1000 - price, 1), (prefs.GetInt(PlayerPrefNames.OwnedCoins), prefs.GetInt(gift)));

        Tap(bed, prize);
        Assert.False(prize.SceneObject.ActiveSelf);
        Assert.True(canvas.ActiveSelf);
        Assert.True(menuCanvas.Enabled);
        // Further frames after the box has closed must not charge the price a second time.
        bed.Host.Step(5);
        Assert.Equal(1000 - price, prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Contains(gift.Replace('_', ' '), store.Boxes[1].LastResult, StringComparison.OrdinalIgnoreCase);

        // 250 left: the box is refused with its price, and nothing opens or is taken.
        bed.Press("Rare Box Buy");
        Assert.False(prize.SceneObject.ActiveSelf);
        Assert.Equal(1000 - price, prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, CoinPurchaseButton.ShortStatus, price), store.Boxes[1].statusText!.text);
    }

    [Fact]
    public void The_daily_piece_and_car_are_claimed_from_the_stores_daily_page()
    {
        using var bed = new DailyBed();
        var store = StoreScreen.Build(bed.World, isGameplay: false);
        bed.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 2500);
        store.Open();
        bed.Host.Click(store.Tabs[StoreScreen.DailyPage]);
        var daily = store.Daily;
        Assert.True(bed.Service.StepUntil(() => daily.PieceReward.CanClaim && daily.CarReward.CanClaim), "both daily rewards can be claimed");
        // The names and the stock are read before claiming, because the test doesn't choose the
        // rewards and the piece may already be in stock.
        var piece = bed.Prefs.GetString(PlayerPrefNames.FreeTrackPiece);
        var car = bed.Prefs.GetString(PlayerPrefNames.FreeCar);
        var stock = bed.Prefs.GetInt(piece);

        bed.Host.Click(daily.PieceClaimButton);
        Assert.Equal((2500 - DailyRewardTimer.ClaimPrice, stock + 1), (bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins), bed.Prefs.GetInt(piece)));
        Assert.True(daily.Stand.IsShown);
        // The stand covers the page after a claim and takes its closing tap only once the hint
        // shows, so a click sent earlier could be lost.
        Assert.True(bed.Service.StepUntil(() => daily.Stand.Closer.TapHint!.ActiveSelf), "the claimed piece's stand takes a tap");
        bed.Host.Input.Click(new Vector2(640f, 360f));
        bed.Host.PlayInput();
        Assert.True(bed.Service.StepUntil(() => !daily.Stand.IsShown), "the stand closes");
        bed.Host.Click(daily.CarClaimButton);
        // Each claim costs the same price, so two have now been paid out of the 2500.
        Assert.Equal(2500 - (2 * DailyRewardTimer.ClaimPrice), bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.True(SnapLoop.Game.Garage.OwnedCars.IsOwned(bed.Prefs, car, PlayerPrefNames.CarOwnedCounter));
        Assert.False(daily.PieceReward.CanClaim);
    }

    private static void Tap(MenuFlowBed bed, PrizeBox prize)
    {
        // The box is hit through the scene: a point half a unit above its position is projected to
        // the screen, clicked there, and the input is then played so the click takes effect.
        var camera = bed.World.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        var p = camera.WorldToScreenPoint(prize.Transform.Position + new Vector3(0f, 0.5f, 0f));
        bed.Host.Input.Click(new Vector2(p.X, p.Y));
        bed.Host.PlayInput();
    }
}
