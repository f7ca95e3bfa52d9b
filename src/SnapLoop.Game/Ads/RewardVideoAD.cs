using SnapLoop.Game.Core;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Ads;

/// <summary>
/// Behind the game's own rewarded-video buttons: 200 free coins, a video towards the featured
/// car or track piece (the fifth gives it), and the level-up multiplier, which counts down from
/// x5 to x2 while the plain collect button waits. The button can be pressed only while a video
/// is ready. Nothing is paid for a skipped or failed video; the level-up offer then lets the
/// player collect plainly.
/// </summary>
public sealed class RewardVideoAD : GameSystem
{
    public const int FreeCoins = 200;
    public const int VideosForFeaturedItem = 5;
    public const int FirstMultiplier = 5;

    /// <summary>The countdown stops here: a video watched after it pays what the counter still shows.</summary>
    public const int LastMultiplier = 2;

    public const float CoinAnimationSeconds = 2f;

    private static readonly string[] MultiplierTexts = ["x0", "x1", "x2", "x3", "x4", "x5"];

    /// <summary>Shown for two seconds after the free coins are paid.</summary>
    public SceneObject? CoinAnimation;

    /// <summary>Shows how many videos the featured item still needs.</summary>
    public Label? rewardImage;

    /// <summary>This button is the level-up multiplier offer.</summary>
    public bool isLevelUpReward;

    /// <summary>The plain collect button next to the offer.</summary>
    public SceneObject? CollectButton;

    public IFeaturedOffer? randomStoreTrackPiece;
    public IFeaturedOffer? randomStoreCar;

    /// <summary>The level-up offer's multiplier now.</summary>
    public int RewardMultiplier;

    public Button? RewardADButton;

    /// <summary>The label on the first child: "x" and the multiplier.</summary>
    public Label? RewardADCounterText;

    // Made once: a press hands the same callbacks every time.
    private Action? rewardCoin;
    private Action? rewardCar;
    private Action? rewardTrackPiece;
    private Action? rewardDoubleCoins;
    private Action? failToFinish;

    // No video was ready when the button came up: the offer starts once one is.
    private bool waitingForVideo;

    public static string VideosLeftText(int left) =>
        "Watch " + left.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ADs to Unlock";

    /// <summary>The free-coins offer.</summary>
    public void ShowRewardedAD()
    {
        AnalyticsManager.Store_WatchAdForCoin_Event(World);
        AdManager.ShowRewardedAd(World, rewardCoin ??= RewardCoin, failToFinish ??= FailToFinishRewardAd, failToFinish);
    }

    public void RewardCoin()
    {
        if (CoinAnimation.IsAlive())
        {
            CoinAnimation.SetActive(true);
            if (IsActiveAndEnabled)
            {
                StartRoutine(HideCoinAnimation());
            }
        }

        var prefs = World.Prefs;
        prefs.SetInt(PlayerPrefNames.OwnedCoins, GameManager.SaturatingAdd(prefs.GetInt(PlayerPrefNames.OwnedCoins), FreeCoins));
    }

    /// <summary>A video towards the featured car.</summary>
    public void ShowRewardedADToUnlockCar()
    {
        AnalyticsManager.Store_WatchAdForFreeCar_Event(World);
        AdManager.ShowRewardedAd(World, rewardCar ??= RewardPlayerWithCar, failToFinish ??= FailToFinishRewardAd, failToFinish);
    }

    public void RewardPlayerWithCar() => CountFeaturedVideo(PlayerPrefNames.AdsWatchedForFeaturedCar, randomStoreCar);

    /// <summary>A video towards the featured track piece.</summary>
    public void ShowRewardedADToUnlockTrackPiece()
    {
        AnalyticsManager.Store_WatchAdForFreeTrackPiece_Event(World);
        AdManager.ShowRewardedAd(World, rewardTrackPiece ??= RewardPlayerWithTrackPiece, failToFinish ??= FailToFinishRewardAd, failToFinish);
    }

    public void RewardPlayerWithTrackPiece() => CountFeaturedVideo(PlayerPrefNames.AdsWatchedForFeaturedTrack, randomStoreTrackPiece);

    /// <summary>The level-up offer: the countdown stops where it is and the video pays its multiplier.</summary>
    public void ShowDoubleCoinRewardedAD()
    {
        StopAllRoutines();
        AdManager.ShowRewardedAd(World, rewardDoubleCoins ??= RewardDoubleCoins, failToFinish ??= FailToFinishRewardAd, failToFinish);
    }

    public void RewardDoubleCoins()
    {
        var multiplier = RewardMultiplier;
        var dialogue = GetComponentInParent<LevelUpDialogue>(includeInactive: true);
        if (dialogue.IsAlive())
        {
            dialogue.rewardMultiplier = multiplier;
            dialogue.CollectMultiplied();
        }
        else
        {
            gameManager?.RewardTripleValue(multiplier);
        }

        AnalyticsManager.ExperienceLevelUp_WatchAdForCoins_Event(World, multiplier);
    }

    /// <summary>A skipped or failed video pays nothing; the level-up can still be collected plainly.</summary>
    public void FailToFinishRewardAd()
    {
        if (isLevelUpReward)
        {
            CollectButton?.SetActive(true);
        }
    }

    /// <summary>Shows x5, x4, x3 and x2 for a second each, then the plain collect button.</summary>
    public IEnumerator<Wait> RewardMultiplierCountdown()
    {
        while (true)
        {
            ShowMultiplier();
            yield return Wait.Seconds(1f);
            if (RewardMultiplier <= LastMultiplier)
            {
                break;
            }

            RewardMultiplier--;
        }

        CollectButton?.SetActive(true);
    }

    protected override void OnEnable()
    {
        RewardADButton = GetComponent<Button>();
        RewardADCounterText = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.GetComponent<Label>() : null;
        var loaded = AdManager.isRewardLoaded(World);
        if (RewardADButton.IsAlive())
        {
            RewardADButton.interactable = loaded;
        }

        CollectButton?.SetActive(false);
        waitingForVideo = !loaded;
        if (!loaded)
        {
            // Nothing to offer yet, and the level-up must not wait on a video that may never load.
            CollectButton?.SetActive(true);
            if (isLevelUpReward)
            {
                RewardMultiplier = FirstMultiplier;
                ShowMultiplier();
            }

            return;
        }

        StartOffer();
    }

    protected override void OnDisable() => waitingForVideo = false;

    protected override void Update()
    {
        var loaded = AdManager.isRewardLoaded(World);
        if (RewardADButton.IsAlive() && RewardADButton.interactable != loaded)
        {
            RewardADButton.interactable = loaded;
        }

        if (waitingForVideo && loaded)
        {
            waitingForVideo = false;
            if (isLevelUpReward)
            {
                StartOffer();
            }
        }
    }

    private void StartOffer()
    {
        if (isLevelUpReward)
        {
            RewardMultiplier = FirstMultiplier;
            StartRoutine(RewardMultiplierCountdown());
        }
        else
        {
            CollectButton?.SetActive(true);
        }
    }

    private void ShowMultiplier()
    {
        if (RewardADCounterText.IsAlive())
        {
            var m = Math.Clamp(RewardMultiplier, 0, MultiplierTexts.Length - 1);
            RewardADCounterText.text = MultiplierTexts[m];
        }
    }

    private void CountFeaturedVideo(string key, IFeaturedOffer? offer)
    {
        var prefs = World.Prefs;
        var watched = Math.Max(prefs.GetInt(key, 0), 0) + 1;

        // At five (or past it, should a count ever have been stored too high) the item is given and counting starts over.
        if (watched >= VideosForFeaturedItem)
        {
            prefs.SetInt(key, 0);
            offer?.RewardAvailableItem();
        }
        else
        {
            prefs.SetInt(key, watched);
        }

        if (rewardImage.IsAlive())
        {
            rewardImage.text = VideosLeftText(VideosForFeaturedItem - prefs.GetInt(key, 0));
        }
    }

    private IEnumerator<Wait> HideCoinAnimation()
    {
        yield return Wait.Seconds(CoinAnimationSeconds);
        CoinAnimation?.SetActive(false);
    }
}
