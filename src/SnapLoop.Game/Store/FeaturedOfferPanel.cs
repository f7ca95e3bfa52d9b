using System.Globalization;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.Timing;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// A featured store offer: the item the offer feed names, a countdown to the offer's expiry on
/// the server clock, a buy button (once per item, for <see cref="Price"/> coins, only with more
/// than that in hand) and the grant that five rewarded videos earn. When the countdown runs out
/// the panel fetches the feed and the server time again and starts over on what they say.
/// The countdown counts game seconds from the last fetched server time; it never reads the
/// device clock.
/// </summary>
public abstract class FeaturedOfferPanel : GameSystem, IFeaturedOffer
{
    public const int Price = 1000;
    public const string BoughtValue = "Bought";

    public const string BoughtStatus = "Bought! Next offer when this ends";
    public const string ShortStatus = "You need more than 1000 coins";
    public const string NoOfferStatus = "Nothing on offer right now";
    public const string UnknownItemStatus = "This item is not in the store";

    public Label? TimerText;
    public Label? NoInternetText;
    public Button? BuyButton;

    /// <summary>Says why the buy button cannot be pressed (empty while it can).</summary>
    public Label? StatusText;

    /// <summary>The rewarded-video offer for this item; hidden while there is no item to give.</summary>
    public SceneObject? VideoOffer;

    /// <summary>Says how many videos the item still needs.</summary>
    public Label? VideosText;

    /// <summary>Server time of day the countdown started from.</summary>
    public TimeSpan ServerTime;

    /// <summary>The offer's expiry time of day.</summary>
    public TimeSpan ExpiryTime;

    public float Hours;
    public float Minutes;
    public float Seconds;

    private OfferState state;
    private Routine? countdown;

    // Whether the game has the item of that name, worked out once per name: the check runs every frame.
    private string knownFor = string.Empty;
    private bool known;
    private OfferRefusal shownOfferRefusal = (OfferRefusal)(-1);
    private bool loggedOffline;

    /// <summary>Where the panel is: offline, without an offer to show, counting down or renewing.</summary>
    public OfferState State => state;

    /// <summary>Renewals run since the panel was activated.</summary>
    public int Renewals { get; private set; }

    /// <summary>The featured item's name as last computed.</summary>
    public abstract string ItemName { get; }

    /// <summary>The stored key of the item last granted (or first seen).</summary>
    protected abstract string FeaturedKey { get; }

    /// <summary>The stored key holding "Bought" after a coin purchase of the current item.</summary>
    protected abstract string BoughtKey { get; }

    /// <summary>The stored count of videos watched towards this offer's item.</summary>
    protected abstract string VideosKey { get; }

    /// <summary>The name and expiry the feed holds now; empty texts before its first fetch.</summary>
    protected abstract (string Name, string Expiry) FeedValues();

    /// <summary>The feed's fetch, to run to its end; none when there is no feed.</summary>
    protected abstract IEnumerator<Wait>? FetchFeed();

    protected abstract void SetItemName(string name);

    /// <summary>Whether the game has the item (its store resource exists): an unknown name is neither sold nor given.</summary>
    protected abstract bool ItemExists(string name);

    /// <summary>Shows the item under its holder, replacing an earlier one.</summary>
    protected abstract void ShowItem();

    /// <summary>Destroys what <see cref="ShowItem"/> made.</summary>
    protected abstract void HideItem();

    protected abstract void ReportGrant();

    /// <summary>Adds the item to what the player has.</summary>
    protected abstract void Grant(string name);

    /// <summary>
    /// The countdown's three components of a remaining time: whole days are dropped, and a
    /// negative span gives negative components.
    /// </summary>
    public static (float Hours, float Minutes, float Seconds) Components(TimeSpan remaining) =>
        (remaining.Hours, remaining.Minutes, remaining.Seconds);

    /// <summary>The countdown as shown: each component with at least two digits, joined by " : ".</summary>
    public static string Format(float hours, float minutes, float seconds) =>
        ((int)hours).ToString("00", CultureInfo.InvariantCulture) + " : " +
        ((int)minutes).ToString("00", CultureInfo.InvariantCulture) + " : " +
        ((int)seconds).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Why the buy button cannot be pressed now, or <see cref="OfferRefusal.None"/>.</summary>
    public OfferRefusal WhyNotBuyable()
    {
        if (!GameServices.Of(World).IsReachable)
        {
            return OfferRefusal.Offline;
        }

        if (state is OfferState.NoOffer or OfferState.Offline || ItemName.Length == 0)
        {
            return OfferRefusal.NoOffer;
        }

        if (!KnownItem())
        {
            return OfferRefusal.UnknownItem;
        }

        if (World.Prefs.GetString(BoughtKey).Length != 0)
        {
            return OfferRefusal.Bought;
        }

        return World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) > Price ? OfferRefusal.None : OfferRefusal.NotEnoughCoins;
    }

    /// <summary>The buy button's action: pays <see cref="Price"/> and gives the item, or says why not and changes nothing.</summary>
    public void BuyAvailableItem()
    {
        var why = WhyNotBuyable();
        if (why != OfferRefusal.None)
        {
            ShowOfferRefusal(why);
            DebugLogger.LogMessage("Featured offer not bought: " + StatusOf(why));
            return;
        }

        var prefs = World.Prefs;
        var name = ItemName;
        prefs.SetInt(PlayerPrefNames.OwnedCoins, GameManager.SaturatingAdd(prefs.GetInt(PlayerPrefNames.OwnedCoins), -Price));
        prefs.SetString(BoughtKey, BoughtValue);
        prefs.SetString(FeaturedKey, name);
        ReportGrant();
        Grant(name);
        UpdateButton();
    }

    /// <summary>What the fifth rewarded video gives: the item, whether or not it was bought with coins.</summary>
    public void RewardAvailableItem()
    {
        var name = ItemName;
        if (name.Length == 0 || !KnownItem())
        {
            DebugLogger.LogWarning("A featured reward had no item to give: '" + name + "'");
            return;
        }

        World.Prefs.SetString(FeaturedKey, name);
        ReportGrant();
        Grant(name);
    }

    /// <summary>Fetches the feed and the server time again and starts over, as the countdown does when it runs out.</summary>
    public void RenewOffer()
    {
        StopAllRoutines();
        StartRoutine(Renewal());
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Renewals = 0;
        shownOfferRefusal = (OfferRefusal)(-1);
        var watched = Math.Clamp(World.Prefs.GetInt(VideosKey), 0, RewardVideoAD.VideosForFeaturedItem);
        VideosText?.SetText(RewardVideoAD.VideosLeftText(RewardVideoAD.VideosForFeaturedItem - watched));
        if (!GameServices.Of(World).IsReachable)
        {
            state = OfferState.Offline;
            NoInternetText?.SetText(FeaturedItemFeed.OfflineLine);
            NoInternetText?.SceneObject.SetActive(true);
            TimerText?.SceneObject.SetActive(false);
            VideoOffer?.SetActive(false);
            DebugLogger.LogMessage(FeaturedItemFeed.OfflineLine);
            UpdateButton();
            return;
        }

        NoInternetText?.SceneObject.SetActive(false);
        TimerText?.SceneObject.SetActive(true);
        if (!Recompute())
        {
            ShowNoOffer();
            return;
        }

        var prefs = World.Prefs;
        if (!prefs.HasKey(FeaturedKey))
        {
            prefs.SetString(FeaturedKey, ItemName);
        }

        if (!prefs.HasKey(BoughtKey))
        {
            prefs.SetString(BoughtKey, string.Empty);
        }

        if (prefs.GetString(FeaturedKey) != ItemName)
        {
            prefs.SetString(BoughtKey, string.Empty);
        }

        state = OfferState.CountingDown;
        countdown = StartRoutine(Countdown());
        ShowItem();
        UpdateButton();

        // The server time read here may be from long ago (the store is a tab away from the other
        // pages): a fresh one follows, and the countdown takes it up, so it never jumps back.
        StartRoutine(RefreshServerTime());
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopAllRoutines();
        HideItem();
    }

    protected override void Update() => UpdateButton();

    private void UpdateButton()
    {
        var why = WhyNotBuyable();
        if (BuyButton.IsAlive())
        {
            var can = why == OfferRefusal.None;
            if (BuyButton.interactable != can)
            {
                BuyButton.interactable = can;
            }
        }

        // Said once per time the game goes offline, not every frame.
        var offline = why == OfferRefusal.Offline;
        if (offline && !loggedOffline)
        {
            DebugLogger.LogMessage(FeaturedItemFeed.OfflineLine);
        }

        loggedOffline = offline;
        ShowOfferRefusal(why);
    }

    private void ShowOfferRefusal(OfferRefusal why)
    {
        if (why == shownOfferRefusal)
        {
            return;
        }

        shownOfferRefusal = why;
        StatusText?.SetText(StatusOf(why));
        VideoOffer?.SetActive(why is not (OfferRefusal.Offline or OfferRefusal.NoOffer or OfferRefusal.UnknownItem));
    }

    public static string StatusOf(OfferRefusal why) => why switch
    {
        OfferRefusal.Offline => FeaturedItemFeed.OfflineLine,
        OfferRefusal.NoOffer => NoOfferStatus,
        OfferRefusal.UnknownItem => UnknownItemStatus,
        OfferRefusal.Bought => BoughtStatus,
        OfferRefusal.NotEnoughCoins => ShortStatus,
        _ => string.Empty,
    };

    private bool KnownItem()
    {
        if (!ReferenceEquals(knownFor, ItemName))
        {
            knownFor = ItemName;
            known = ItemExists(knownFor);
        }

        return known;
    }

    /// <summary>Reads the server time, the expiry and the name again; false, with nothing changed, when a time cannot be read.</summary>
    private bool Recompute()
    {
        var (name, expiryText) = FeedValues();
        var serverText = TimeManager.getCurrentTimeNow();
        if (name.Length == 0 || !TimeManager.TryTimeOfDay(serverText, out var server) || !TimeManager.TryTimeOfDay(expiryText, out var expiry))
        {
            return false;
        }

        ServerTime = server;
        ExpiryTime = expiry;
        SetItemName(name);
        var remaining = ExpiryTime - ServerTime;
        (Hours, Minutes, Seconds) = Components(remaining);
        DebugLogger.LogMessage("Expiry Time : " + ExpiryTime.ToString() + " Server Time : " + ServerTime.ToString() + " Remaining time : " + remaining.ToString() + " Car Name : " + name);
        DebugLogger.LogMessage(Hours.ToString(CultureInfo.InvariantCulture) + ":" + Minutes.ToString(CultureInfo.InvariantCulture) + ":" + Seconds.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private void ShowNoOffer()
    {
        state = OfferState.NoOffer;
        TimerText?.SetText(string.Empty);
        HideItem();
        UpdateButton();
    }

    private IEnumerator<Wait> Countdown()
    {
        while (true)
        {
            TimerText?.SetText(Format(Hours, Minutes, Seconds));
            Seconds--;
            if (Seconds <= 0)
            {
                if (Minutes > 0)
                {
                    Minutes--;
                    Seconds = 59;
                }
                else if (Minutes == 0 && Hours > 0)
                {
                    Minutes = 59;
                    Seconds = 59;
                    Hours--;
                }
            }

            yield return Wait.Seconds(1f);
            if (Hours <= 0 && Minutes <= 0 && Seconds <= 0)
            {
                StartRoutine(Renewal());
                yield break;
            }
        }
    }

    private IEnumerator<Wait> RefreshServerTime()
    {
        var time = TimeManager.getTime(World);
        while (time.MoveNext())
        {
            yield return time.Current;
        }

        if (state != OfferState.CountingDown || !Recompute())
        {
            yield break;
        }

        StopRoutine(countdown);
        countdown = StartRoutine(Countdown());
    }

    private IEnumerator<Wait> Renewal()
    {
        state = OfferState.Renewing;
        Renewals++;
        if (FetchFeed() is { } fetch)
        {
            while (fetch.MoveNext())
            {
                yield return fetch.Current;
            }
        }

        var time = TimeManager.getTime(World);
        while (time.MoveNext())
        {
            yield return time.Current;
        }

        if (!Recompute())
        {
            ShowNoOffer();
            yield break;
        }

        if (World.Prefs.GetString(FeaturedKey) != ItemName)
        {
            World.Prefs.SetString(BoughtKey, string.Empty);
        }

        state = OfferState.CountingDown;
        countdown = StartRoutine(Countdown());
        ShowItem();
        UpdateButton();
    }
}
