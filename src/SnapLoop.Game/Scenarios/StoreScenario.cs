/*
 * Play walks through the store as one routine, copying what it sees into locals, and Add queues a
 * writer for each step. Finish runs the queued writers in order into one JSON object and then sets
 * Done. Click, TapAt and Until are lazy sequences of waits, so Play has to loop over them and
 * yield each wait itself. A timeout in Until does not stop Play: it stores the first failure,
 * which Play checks at a few points and again at the end, so later steps can still be reported.
 */
using System.Text.Json;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Store;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// Plays the store on the board with scripted pointer input: opens it with the Shop button,
/// reads both featured offers and their countdowns, buys the car with coins, watches five
/// videos for the piece, claims the daily piece, opens a coin-priced box, then moves the service's
/// clock past midnight, renews both offers and reads the new picks. Reports one JSON line with
/// each step's result and the coins after it.
/// </summary>
public sealed class StoreScenario : Component
{
    public const string ScenarioName = "store";

    /// <summary>The balance the scenario starts from: enough for the featured car and a box.</summary>
    public const int StartingCoins = 3000;

    /// <summary>Game seconds any one wait may take before the scenario gives up.</summary>
    public const float WaitLimit = 40f;

    /// <summary>
    /// When null, Click and TapAt press nothing and only let two frames pass.
    /// </summary>
    public ScriptedInputSource? input;

    /// <summary>
    /// The writers run in Finish, in the order added, and each step name becomes a property of the
    /// result.
    /// </summary>
    private readonly List<(string Step, Action<Utf8JsonWriter> Write)> steps = new();
    /// <summary>
    /// Holds the first timeout only; empty means that no wait has run out.
    /// </summary>
    private string failure = string.Empty;

    public bool Done { get; private set; }

    /// <summary>
    /// Assigned only at the end of Play, so the early exits report false.
    /// </summary>
    public bool Succeeded { get; private set; }

    public string Result { get; private set; } = string.Empty;

    protected override void Start() => StartRoutine(Play());

    /// <summary>
    /// Read from prefs on each use, so a balance that must be reported later has to be copied into
    /// a local first.
    /// </summary>
    private int Coins => World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);

    private IEnumerator<Wait> Play()
    {
        var clock = World.FindService<ServerTestClock>();
        if (clock is null)
        {
            Finish("the store scenario needs the embedded service on its test clock (give no service addresses)");
            yield break;
        }

        // Overwrites any earlier balance, so each run starts with the same coins.
        World.Prefs.SetInt(PlayerPrefNames.OwnedCoins, StartingCoins);
        // A manager that does not exist yet counts as an empty name, so the wait goes on until
        // both feeds have delivered one.
        foreach (var w in Until("the server time and both feeds", () =>
            TimeManager.getCurrentTimeNow().Length > 0 &&
            (CarTimerManager.sharedInstance.Of(World)?.getCarName().Length ?? 0) > 0 &&
            (TrackPieceTimeManager.sharedInstance.Of(World)?.getTrackPieceName().Length ?? 0) > 0))
        {
            yield return w;
        }

        var shop = World.FindObjectOfType<CarScreensView>()?.Screens?.ShopButton;
        var store = StoreScreen.Of(World);
        // The timeout is reported ahead of a missing button or store, since it came first.
        if (failure.Length > 0 || shop is null || store is null)
        {
            Finish(failure.Length > 0 ? failure : "no Shop button or store on the board");
            yield break;
        }

        foreach (var w in Click(shop))
        {
            yield return w;
        }

        // Counting also requires timer text, which is what lets the code below read both timers
        // without a null check.
        foreach (var w in Until("the store to open on its offers", () => store.IsOpen && Counting(store.FeaturedCar) && Counting(store.FeaturedPiece)))
        {
            yield return w;
        }

        // Must stay ahead of the timer reads, because a timeout here means the panels may have no
        // text.
        if (failure.Length > 0)
        {
            Finish(failure);
            yield break;
        }

        // Copied now because the writer runs only in Finish, when the flag may have changed.
        var opened = GameManager.IsGameplayStore;
        Add("open", w => w.WriteBoolean("gameplayStore", opened));
        var car = store.FeaturedCar;
        var piece = store.FeaturedPiece;
        var first = (car.TimerText!.text, piece.TimerText!.text);
        // Slightly more than a second, so a countdown that ticks each second shows a different
        // text in the second reading.
        yield return Wait.Seconds(1.05f);
        var second = (car.TimerText.text, piece.TimerText.text);
        // Both names are kept from before midnight, as stock keys and for comparison with the
        // renewed offers.
        var carName = car.AvailableCarName;
        var pieceName = piece.AvailableTrackPieceName;
        Add("featured", w =>
        {
            w.WriteString("car", carName);
            w.WriteString("carTimer", first.Item1);
            w.WriteString("carTimerLater", second.Item1);
            w.WriteString("piece", pieceName);
            w.WriteString("pieceTimer", first.Item2);
            w.WriteString("pieceTimerLater", second.Item2);
        });

        // The number of owned copies is stored under the car's name followed by a suffix; it is
        // read before and after the click to show the purchase.
        var copiesBefore = World.Prefs.GetInt(carName + PlayerPrefNames.CarOwnedCounter);
        var buyable = car.BuyButton!.interactable;
        foreach (var w in Click(car.BuyButton))
        {
            yield return w;
        }

        var bought = World.Prefs.GetString(PlayerPrefNames.CurrentFeaturedCarBought);
        var copiesAfter = World.Prefs.GetInt(carName + PlayerPrefNames.CarOwnedCounter);
        var buyAgain = car.BuyButton.interactable;
        var status = car.StatusText?.text ?? string.Empty;
        Add("buyCar", w =>
        {
            w.WriteBoolean("buttonWasInteractable", buyable);
            w.WriteString("boughtKey", bought);
            w.WriteNumber("copiesBefore", copiesBefore);
            w.WriteNumber("copiesAfter", copiesAfter);
            w.WriteBoolean("buttonInteractableAfter", buyAgain);
            w.WriteString("status", status);
        });

        // A piece's stock is stored directly under its name, without a suffix.
        var stockBefore = World.Prefs.GetInt(pieceName);
        var watched = 0;
        // Stops after a pass that timed out, so a stuck video costs no further waits.
        for (var i = 0; i < RewardVideoAD.VideosForFeaturedItem && failure.Length == 0; i++)
        {
            var video = store.PieceVideo.GetComponent<Button>()!;
            foreach (var w in Until("a video to be ready", () => video.interactable && video.SceneObject.ActiveInHierarchy))
            {
                yield return w;
            }

            // Taken before the click so that the wait below watches the same overlay; without one,
            // the video counts as ended.
            var overlay = LocalAdNetwork.Of(World)?.overlay;
            foreach (var w in Click(video))
            {
                yield return w;
            }

            foreach (var w in Until("the video to end", () => overlay is null || !overlay.IsShowing))
            {
                yield return w;
            }

            watched++;
        }

        var stockAfter = World.Prefs.GetInt(pieceName);
        var videosLeft = store.PieceVideo.rewardImage?.text ?? string.Empty;
        Add("videosForPiece", w =>
        {
            w.WriteNumber("videosWatched", watched);
            w.WriteNumber("stockBefore", stockBefore);
            w.WriteNumber("stockAfter", stockAfter);
            w.WriteString("videosText", videosLeft);
        });

        foreach (var w in Click(store.Tabs[StoreScreen.DailyPage]))
        {
            yield return w;
        }

        var daily = store.Daily.PieceReward;
        // IsChecking alone is not enough, as it can also be false before the first check has
        // begun.
        foreach (var w in Until("the daily piece's check", () => daily.ChecksDone > 0 && !daily.IsChecking))
        {
            yield return w;
        }

        var dailyReady = daily.CanClaim;
        var dailyName = World.Prefs.GetString(PlayerPrefNames.FreeTrackPiece);
        // With no piece chosen there is no key to look up, so the stock is reported as 0.
        var dailyStockBefore = dailyName.Length > 0 ? World.Prefs.GetInt(dailyName) : 0;
        var coinsBeforeDaily = Coins;
        foreach (var w in Click(store.Daily.PieceClaimButton))
        {
            yield return w;
        }

        // Uses the name read before the claim, so both counts belong to the same piece.
        var dailyStockAfter = dailyName.Length > 0 ? World.Prefs.GetInt(dailyName) : 0;
        var dailyCoins = Coins;
        var dailyClaimed = daily.IsClaimed;
        Add("dailyPiece", w =>
        {
            w.WriteString("piece", dailyName);
            w.WriteBoolean("claimable", dailyReady);
            w.WriteBoolean("claimed", dailyClaimed);
            w.WriteNumber("stockBefore", dailyStockBefore);
            w.WriteNumber("stockAfter", dailyStockAfter);
            w.WriteNumber("coinsBefore", coinsBeforeDaily);
            w.WriteNumber("coinsAfter", dailyCoins);
        });

        // The claimed piece stands over the page until a tap once its hold is over.
        foreach (var w in Until("the daily stand to take a tap", () => !store.Daily.Stand.IsShown || (store.Daily.Stand.Closer.TapHint?.ActiveSelf ?? true)))
        {
            yield return w;
        }

        // The wait also ends when no stand was shown, and a tap then would land on the page
        // beneath.
        if (store.Daily.Stand.IsShown)
        {
            foreach (var w in TapAt(new System.Numerics.Vector2(640f, 360f)))
            {
                yield return w;
            }
        }

        foreach (var w in Click(store.Tabs[StoreScreen.BoxesPage]))
        {
            yield return w;
        }

        var box = store.Boxes[0];
        var boxButton = box.buyButton!;
        // Read before the click, because buying can change the button's state.
        var boxInteractable = boxButton.interactable;
        var coinsBeforeBox = Coins;
        foreach (var w in Click(boxButton))
        {
            yield return w;
        }

        var prize = Prizes.PrizeBox.Find(World);
        // Stays empty when no active prize box is found after the click; the step is still
        // reported.
        var gave = string.Empty;
        if (prize is not null && prize.SceneObject.ActiveInHierarchy)
        {
            var camera = World.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
            // Aims half a unit above the prize's position and turns that into a screen point,
            // which both taps use.
            var p = camera?.WorldToScreenPoint(prize.Transform.Position + new System.Numerics.Vector3(0f, 0.5f, 0f)) ?? default;
            foreach (var w in TapAt(new System.Numerics.Vector2(p.X, p.Y)))
            {
                yield return w;
            }

            foreach (var w in Until("the prize box to open", () => prize.IsUnboxed && prize.isDone))
            {
                yield return w;
            }

            // Read between the two taps: the first one opens the box, and the second is sent once
            // its opening is done.
            gave = box.LastResult;
            foreach (var w in TapAt(new System.Numerics.Vector2(p.X, p.Y)))
            {
                yield return w;
            }
        }

        var coinsAfterBox = Coins;
        // The locals hold values from this moment, while the rarity, price, opener and result text
        // are read when Finish runs.
        Add("coinBox", w =>
        {
            w.WriteString("granted", gave);
            w.WriteNumber("coinsAfter", coinsAfterBox);
            w.WriteString("rarity", box.rarity.ToString());
            w.WriteNumber("price", box.price);
            w.WriteBoolean("opener", PrizeBoxOpeners.Of(World).Opener is not null);
            w.WriteBoolean("buttonInteractable", boxInteractable);
            w.WriteString("result", box.LastResult.Length > 0 ? box.LastResult : box.statusText?.text ?? string.Empty);
            w.WriteNumber("coinsBefore", coinsBeforeBox);
        });

        // Returns to the featured page before the clock moves, so the renewed offers are read with
        // their page chosen.
        foreach (var w in Click(store.Tabs[StoreScreen.FeaturedPage]))
        {
            yield return w;
        }

        // Past the server's midnight: the day's offers have run out, as the countdowns would find after their hours.
        var now = clock.Clock.GetUtcNow();
        // At 10:00:00 midnight is 14 hours away, so the clock advances 14 hours and 5 seconds and
        // reads 00:00:05 on the next day. The extra seconds put it clearly past the boundary.
        var midnight = new DateTimeOffset(now.Date.AddDays(1), TimeSpan.Zero);
        clock.Clock.Advance(midnight - now + TimeSpan.FromSeconds(5));
        // The countdowns run on for hours of their own, so renewal is asked for directly instead
        // of waiting for them to end.
        car.RenewOffer();
        piece.RenewOffer();
        foreach (var w in Until("both offers to renew", () => Counting(car) && Counting(piece)))
        {
            yield return w;
        }

        yield return Wait.NextFrame;
        var newCar = car.AvailableCarName;
        var newPiece = piece.AvailableTrackPieceName;
        var boughtAfter = World.Prefs.GetString(PlayerPrefNames.CurrentFeaturedCarBought);
        var buyableAfter = car.BuyButton.interactable;
        var timers = (car.TimerText.text, piece.TimerText.text, TimeManager.getCurrentTimeNow());
        // The changed flags are only reported; an offer that repeats its pick does not fail the
        // scenario.
        Add("afterMidnight", w =>
        {
            w.WriteString("serverTime", timers.Item3);
            w.WriteString("car", newCar);
            w.WriteBoolean("carChanged", newCar != carName);
            w.WriteString("carTimer", timers.Item1);
            w.WriteString("piece", newPiece);
            w.WriteBoolean("pieceChanged", newPiece != pieceName);
            w.WriteString("pieceTimer", timers.Item2);
            w.WriteString("carBoughtKey", boughtAfter);
            w.WriteBoolean("carBuyInteractable", buyableAfter);
        });

        // Judges the car and the videos: the bought mark is set, the copies rise by exactly one (2
        // to 3, say), every video was watched and the piece's stock rises by one. The daily piece,
        // box and renewal count only through timeouts.
        Succeeded = failure.Length == 0 && bought == FeaturedOfferPanel.BoughtValue && copiesAfter == copiesBefore + 1 && watched == RewardVideoAD.VideosForFeaturedItem && stockAfter == stockBefore + 1;
        Finish(failure);
    }

    /// <summary>
    /// The state alone is not enough, as the text may not be filled in yet.
    /// </summary>
    private static bool Counting(FeaturedOfferPanel panel) => panel.State == OfferState.CountingDown && (panel.TimerText?.text.Length ?? 0) > 0;

    /// <summary>
    /// Fixes the balance at the time of the call. Read inside the writer, it would show the final
    /// coins for every step.
    /// </summary>
    private void Add(string step, Action<Utf8JsonWriter> write)
    {
        var coins = Coins;
        void WithCoins(Utf8JsonWriter w)
        {
            write(w);
            w.WriteNumber("coins", coins);
        }

        steps.Add((step, WithCoins));
    }

    /// <summary>
    /// Finds the control's centre after a frame has passed, so a layout change from the previous
    /// step can take effect. It then waits for the input to drain and gives the interface another
    /// frame to react.
    /// </summary>
    private IEnumerable<Wait> Click(Component control)
    {
        yield return Wait.NextFrame;
        input?.Click(control.GetComponent<RectTransform>()!.ScreenRect.Center);
        while (input is { IsIdle: false })
        {
            yield return Wait.NextFrame;
        }

        yield return Wait.NextFrame;
    }

    /// <summary>
    /// The same rhythm as Click for a screen point that belongs to no control, such as the prize
    /// box.
    /// </summary>
    private IEnumerable<Wait> TapAt(System.Numerics.Vector2 at)
    {
        yield return Wait.NextFrame;
        input?.Click(at);
        while (input is { IsIdle: false })
        {
            yield return Wait.NextFrame;
        }

        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Yields nothing when the condition already holds. The limit is in game time from the first
    /// test: a wait begun at 12 s gives up after 52 s. Callers must check failure themselves, since
    /// the sequence simply ends.
    /// </summary>
    private IEnumerable<Wait> Until(string what, Func<bool> condition)
    {
        var limit = World.Time.Time + WaitLimit;
        while (!condition())
        {
            if (World.Time.Time > limit)
            {
                if (failure.Length == 0)
                {
                    failure = "timed out waiting for " + what;
                }

                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    /// <summary>
    /// An empty reason writes no error property, so ok can be false without one when a count did
    /// not match. Call it after Succeeded is settled, because that value is written here.
    /// </summary>
    private void Finish(string why)
    {
        Result = ScenarioJson.Object(w =>
        {
            w.WriteString("scenario", ScenarioName);
            w.WriteBoolean("ok", Succeeded);
            if (why.Length > 0)
            {
                w.WriteString("error", why);
            }

            foreach (var (step, write) in steps)
            {
                w.WriteStartObject(step);
                write(w);
                w.WriteEndObject();
            }

            w.WriteNumber("coins", Coins);
        });
        // Comes last, so whoever sees it set finds the result complete.
        Done = true;
    }
}
