using System.Numerics;
using SnapLoop.Game.Ads;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Randomness;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.PowerUps;

/// <summary>
/// The free power-up offer on the board. At a random moment (a wait drawn from the configuration's
/// window) it offers, for a rewarded video, one of three power-ups: 50 coins, double car speed for
/// 15 seconds, or double lap earnings for 15 seconds. The offer comes only while a video is ready
/// and a race runs with nothing else asking the player; otherwise a new wait is drawn. A running
/// effect counts down on its own pill and ends on time; the next wait runs meanwhile.
/// </summary>
/// <remarks>
/// The waits and the effects run on deadlines in game time checked every frame, like the lap
/// payout's, rather than on routines: an effect then ends even if its component goes away mid-way
/// (disabling ends it at once), and a frame with nothing due allocates nothing.
/// </remarks>
public sealed class RandomFreePowerUp : Component
{
    public const int FreeCoinsValue = 0;
    public const int DoubleSpeedValue = 1;
    public const int DoubleEarningValue = 2;

    public const int FreeCoinsAmount = 50;
    public const float EffectSeconds = 15f;
    public const float SpeedFactor = 2f;
    public const float CoinAnimationSeconds = 2f;

    /// <summary>The shortest wait, whatever the configuration says: a zero wait with no video would draw again every frame.</summary>
    public const int ShortestWaitSeconds = 1;

    public const string FreeCoinsText = "Watch Reward AD to get 50 Free Coins!";
    public const string DoubleSpeedText = "Watch Reward AD to Double the Speed for 15 Seconds";
    public const string DoubleEarningText = "Watch Reward AD to Double the Earning for 15 Seconds";
    public const string BadgeText = "x2";
    public const string SpeedStartedText = "Double speed for 15 seconds!";
    public const string EarningStartedText = "Double coins for every lap for 15 seconds!";
    public const string NotWatchedText = "The video did not play to the end: no power-up this time";
    public const string SpeedCountdownPrefix = "Double speed: ";
    public const string EarningCountdownPrefix = "Double coins: ";

    /// <summary>The offer; its first child holds the icon and the "x2" badge.</summary>
    public SceneObject? RandomPowerUpButton;

    /// <summary>The offered power-up: <see cref="FreeCoinsValue"/>, <see cref="DoubleSpeedValue"/> or <see cref="DoubleEarningValue"/>.</summary>
    public int RandomPowerUpValue;

    /// <summary>The offer's sentence.</summary>
    public Label? MainLabel;

    /// <summary>The badge's text, empty for the coins; its parent is the badge's pill.</summary>
    public Label? Badge;

    /// <summary>Shown for two seconds after the free coins are paid.</summary>
    public SceneObject? CoinAnimation;

    public Picture? DoubleCoins;
    public Picture? DoubleSpeed;
    public Image? PowerUpImage;
    public Color CoinsTint = Frontend.Theme.Coin;
    public Color SpeedTint = Frontend.Theme.Blue;

    /// <summary>The offer's video button: it can be pressed only while a video is ready.</summary>
    public Button? WatchButton;

    /// <summary>The countdown pills of the two effects, with their labels.</summary>
    public SceneObject? SpeedPill;
    public Label? SpeedCountdown;
    public SceneObject? EarningPill;
    public Label? EarningCountdown;

    public GameManager? game;
    public BoardMessageLine? messages;

    /// <summary>Screens that cover the board: while one is up the offer steps aside (it stays offered).</summary>
    public Garage.CarScreensView? screens;

    /// <summary>Where the offer stands, and where the pills stack from when it is not shown.</summary>
    public Vector2 CornerOffset = new(-24f, -24f);
    public float Gap = 10f;

    private static readonly DebugLogger.PreparedLine[] OfferedLines =
    [
        DebugLogger.Prepare("Power-up offered: free coins"),
        DebugLogger.Prepare("Power-up offered: double speed"),
        DebugLogger.Prepare("Power-up offered: double earning"),
    ];

    private readonly List<NewCarController> boostedCars = new();
    private readonly List<NewCarController> carsScratch = new();
    private readonly List<(CarController Car, float TopSpeed)> boostedPhysicsCars = new();
    private readonly List<CarController> physicsScratch = new();
    private RandomSource? draws;
    private Action? reward;
    private Action? notWatched;
    private double nextOfferAt = double.NaN;
    private double speedEndsAt = double.NaN;
    private double earningEndsAt = double.NaN;
    private double coinAnimationHideAt = double.NaN;
    private int shownSpeedSeconds = -1;
    private int shownEarningSeconds = -1;
    private int layoutMask = -1;

    /// <summary>The offer is up, waiting for the player (it may be hidden under a screen meanwhile).</summary>
    public bool IsOffered { get; private set; }

    /// <summary>Game seconds until the next offer is due, or NaN while none is timed.</summary>
    public double SecondsToNextOffer => nextOfferAt - Time.TimeAsDouble;

    public bool IsSpeedDoubled => !double.IsNaN(speedEndsAt);

    public bool IsEarningDoubled => !double.IsNaN(earningEndsAt);

    /// <summary>The offer button's action: a rewarded video whose end pays the power-up on offer.</summary>
    public void ShowRewardAd()
    {
        if (!IsOffered || !AdManager.isRewardLoaded(World))
        {
            return;
        }

        HideOffer();
        AdManager.ShowRewardedAd(World, reward ??= Reward, notWatched ??= NotWatched, notWatched);
    }

    /// <summary>The offer's close action: the offer goes and a new wait starts.</summary>
    public void DialougeClose()
    {
        if (!IsOffered)
        {
            return;
        }

        HideOffer();
        StartTimer();
    }

    /// <summary>The finished video: the next wait starts and the power-up on offer is applied.</summary>
    public void Reward()
    {
        // The coins are the player's once the video has played, even should the board have gone meanwhile.
        if (!IsActiveAndEnabled)
        {
            if (RandomPowerUpValue == FreeCoinsValue)
            {
                PayFreeCoins();
            }

            return;
        }

        StartTimer();
        switch (RandomPowerUpValue)
        {
            case FreeCoinsValue:
                DebugLogger.LogMessage("freeCoins");
                PayFreeCoins();
                if (CoinAnimation.IsAlive())
                {
                    CoinAnimation.SetActive(true);
                    coinAnimationHideAt = Time.TimeAsDouble + CoinAnimationSeconds;
                }

                break;
            case DoubleSpeedValue:
                DebugLogger.LogMessage("Double Speed");
                StartDoubleSpeed();
                messages?.Show(SpeedStartedText, 2f);
                break;
            case DoubleEarningValue:
                DebugLogger.LogMessage("Double Earning");
                GameManager.DoubleValue = true;
                earningEndsAt = Time.TimeAsDouble + EffectSeconds;
                shownEarningSeconds = -1;
                messages?.Show(EarningStartedText, 2f);
                break;
        }

        // The pill is up on the frame the video closes, not one later.
        ShowCountdowns(Time.TimeAsDouble);
    }

    /// <summary>A skipped or failed video pays nothing; the next wait starts.</summary>
    public void NotWatched()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        StartTimer();
        messages?.Show(NotWatchedText, 2f);
    }

    /// <summary>Draws the power-up to offer and shows its sentence, badge and icon.</summary>
    public void Choose()
    {
        RandomPowerUpValue = Draws().Range(FreeCoinsValue, DoubleEarningValue + 1);
        var (text, badge, icon, tint) = RandomPowerUpValue switch
        {
            DoubleSpeedValue => (DoubleSpeedText, BadgeText, DoubleSpeed, SpeedTint),
            DoubleEarningValue => (DoubleEarningText, BadgeText, DoubleCoins, CoinsTint),
            _ => (FreeCoinsText, string.Empty, DoubleCoins, CoinsTint),
        };
        if (MainLabel.IsAlive())
        {
            MainLabel.text = text;
        }

        if (Badge.IsAlive())
        {
            Badge.text = badge;
            // An empty badge would leave its pill standing bare on the icon.
            Badge.Transform.Parent?.SceneObject.SetActive(badge.Length > 0);
        }

        if (PowerUpImage.IsAlive() && icon is not null)
        {
            PowerUpImage.sprite = icon;
            PowerUpImage.spriteSize = new Vector2(icon.Width, icon.Height);
            PowerUpImage.color = tint;
        }
    }

    /// <summary>A new wait, a whole number of game seconds from the configuration's start value up to one less than its end value.</summary>
    public void StartTimer()
    {
        var config = RemoteConfigManager.Instance.Of(World);
        var start = Math.Max(config?.RandomValueOfPowerUpStartValueSeconds ?? 60, ShortestWaitSeconds);
        var end = Math.Max(config?.RandomValueOfPowerUpEndValueSeconds ?? 120, start + 1);
        nextOfferAt = Time.TimeAsDouble + Draws().Range(start, end);
    }

    protected override void OnEnable()
    {
        HideOffer();
        StartTimer();
    }

    protected override void OnDisable()
    {
        // A routine-timed effect would stop here with its end still to come; these end now instead.
        HideOffer();
        nextOfferAt = double.NaN;
        EndDoubleSpeed();
        EndDoubleEarning();
        HideCoinAnimation();
    }

    protected override void Update()
    {
        var now = Time.TimeAsDouble;
        if (now >= nextOfferAt)
        {
            nextOfferAt = double.NaN;
            OfferTimeUp();
        }

        if (now >= speedEndsAt)
        {
            EndDoubleSpeed();
        }

        if (now >= earningEndsAt)
        {
            EndDoubleEarning();
        }

        if (now >= coinAnimationHideAt)
        {
            HideCoinAnimation();
        }

        ShowCountdowns(now);
        if (IsOffered)
        {
            var loaded = AdManager.isRewardLoaded(World);
            if (WatchButton.IsAlive() && WatchButton.interactable != loaded)
            {
                WatchButton.interactable = loaded;
            }

            var covered = Covered();
            if (RandomPowerUpButton.IsAlive() && RandomPowerUpButton.ActiveSelf == covered)
            {
                RandomPowerUpButton.SetActive(!covered);
            }
        }

        Layout();
    }

    private void OfferTimeUp()
    {
        if (AdManager.isRewardLoaded(World) && Racing() && !Covered())
        {
            Choose();
            DebugLogger.LogMessage(OfferedLines[RandomPowerUpValue]);
            IsOffered = true;
            if (WatchButton.IsAlive())
            {
                WatchButton.interactable = true;
            }

            RandomPowerUpButton?.SetActive(true);
            return;
        }

        StartTimer();
    }

    /// <summary>Cars are running on a closed track and no dialogue waits for the player.</summary>
    private bool Racing()
    {
        var gm = game;
        if (!gm.IsAlive() || !gm.completedTrack || GameManager.IsDialogue || GameManager.isReConstruct)
        {
            return false;
        }

        foreach (var car in gm.CarsController)
        {
            if (car.IsAlive())
            {
                return true;
            }
        }

        return false;
    }

    private bool Covered()
    {
        if (!screens.IsAlive())
        {
            return false;
        }

        foreach (var cover in screens.covers)
        {
            if (cover.IsAlive() && cover.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private void HideOffer()
    {
        IsOffered = false;
        RandomPowerUpButton?.SetActive(false);
    }

    private void PayFreeCoins()
    {
        var prefs = World.Prefs;
        prefs.SetInt(PlayerPrefNames.OwnedCoins, GameManager.SaturatingAdd(prefs.GetInt(PlayerPrefNames.OwnedCoins), FreeCoinsAmount));
    }

    /// <summary>Every player's car, on the board's curves or driven by wheels, now runs at twice its top speed; a car placed later keeps its own.</summary>
    private void StartDoubleSpeed()
    {
        World.FindObjectsOfType(carsScratch);
        foreach (var car in carsScratch)
        {
            if (car.IsAlive() && car.SceneObject.CompareTag(CarTemplates.PlayerTag) && car.SceneObject.ActiveInHierarchy && !boostedCars.Contains(car))
            {
                car.BoostSpeed(SpeedFactor);
                boostedCars.Add(car);
            }
        }

        carsScratch.Clear();
        World.FindObjectsOfType(physicsScratch);
        foreach (var car in physicsScratch)
        {
            if (car.IsAlive() && car.SceneObject.CompareTag(CarTemplates.PlayerTag) && car.SceneObject.ActiveInHierarchy && !IsBoosted(car))
            {
                boostedPhysicsCars.Add((car, car.topSpeed));
                car.topSpeed *= SpeedFactor;
            }
        }

        physicsScratch.Clear();
        speedEndsAt = Time.TimeAsDouble + EffectSeconds;
        shownSpeedSeconds = -1;
    }

    private void EndDoubleSpeed()
    {
        foreach (var car in boostedCars)
        {
            if (car.IsAlive())
            {
                car.EndSpeedBoost();
            }
        }

        boostedCars.Clear();

        // Back to the speed each car had, not a division: its own top speed may have changed meanwhile only through this boost.
        foreach (var (car, topSpeed) in boostedPhysicsCars)
        {
            if (car.IsAlive())
            {
                car.topSpeed = topSpeed;
            }
        }

        boostedPhysicsCars.Clear();
        speedEndsAt = double.NaN;
    }

    private bool IsBoosted(CarController car)
    {
        foreach (var (boosted, _) in boostedPhysicsCars)
        {
            if (boosted == car)
            {
                return true;
            }
        }

        return false;
    }

    private void EndDoubleEarning()
    {
        if (IsEarningDoubled)
        {
            GameManager.DoubleValue = false;
        }

        earningEndsAt = double.NaN;
    }

    private void HideCoinAnimation()
    {
        coinAnimationHideAt = double.NaN;
        if (CoinAnimation.IsAlive() && CoinAnimation.ActiveSelf)
        {
            CoinAnimation.SetActive(false);
        }
    }

    private void ShowCountdowns(double now)
    {
        ShowCountdown(SpeedPill, SpeedCountdown, SpeedCountdownPrefix, speedEndsAt, now, ref shownSpeedSeconds);
        ShowCountdown(EarningPill, EarningCountdown, EarningCountdownPrefix, earningEndsAt, now, ref shownEarningSeconds);
    }

    /// <summary>Shows a running effect's pill with the whole seconds left; the text is written only when the second changes.</summary>
    private static void ShowCountdown(SceneObject? pill, Label? label, string prefix, double endsAt, double now, ref int shownSeconds)
    {
        var running = !double.IsNaN(endsAt);
        pill?.SetActive(running);

        if (!running)
        {
            shownSeconds = -1;
            return;
        }

        var seconds = (int)Math.Ceiling(endsAt - now);
        if (seconds == shownSeconds || !label.IsAlive())
        {
            return;
        }

        shownSeconds = seconds;
        var text = label.BeginText();
        text.Append(prefix);
        text.Append(seconds);
        text.Append(" s");
        text.Commit();
    }

    /// <summary>The offer in the corner and the pills (effects running, coins paid) stacked above it, laid out again only when what shows changes.</summary>
    private void Layout()
    {
        var offerShown = RandomPowerUpButton.IsAlive() && RandomPowerUpButton.ActiveSelf;
        var speedShown = SpeedPill.IsAlive() && SpeedPill.ActiveSelf;
        var earningShown = EarningPill.IsAlive() && EarningPill.ActiveSelf;
        var coinsShown = CoinAnimation.IsAlive() && CoinAnimation.ActiveSelf;
        var mask = (offerShown ? 1 : 0) | (speedShown ? 2 : 0) | (earningShown ? 4 : 0) | (coinsShown ? 8 : 0);
        if (mask == layoutMask)
        {
            return;
        }

        layoutMask = mask;
        var y = CornerOffset.Y;
        if (offerShown && RandomPowerUpButton!.GetComponent<RectTransform>() is { } offer)
        {
            offer.anchoredPosition = new Vector2(CornerOffset.X, y);
            y -= offer.sizeDelta.Y + Gap;
        }

        y = Stack(SpeedPill, speedShown, y);
        y = Stack(EarningPill, earningShown, y);
        Stack(CoinAnimation, coinsShown, y);
    }

    private float Stack(SceneObject? pill, bool shown, float y)
    {
        if (!shown || pill!.GetComponent<RectTransform>() is not { } rect)
        {
            return y;
        }

        rect.anchoredPosition = new Vector2(CornerOffset.X, y);
        return y - rect.sizeDelta.Y - Gap;
    }

    // Its own draws: taking them from the world's source would shift every other draw of a seeded run.
    private RandomSource Draws() => draws ??= new RandomSource(World.Random.Seed ^ 0x5F0E);
}
