using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Ads;

/// <summary>
/// The game's one door to the ads service. The first copy in a world becomes the shared
/// instance, survives scene loads, listens to the service and initialises it; a later copy stays
/// but does nothing. Full-screen and AR ads are shown when their placement is ready; a rewarded
/// video keeps the three callbacks of the latest request (a new request replaces them, even one
/// whose video is not ready) and runs one of them when the rewarded placement reports how it
/// ended. Reports of the other placements run no callback. With ads off nothing is shown and a
/// rewarded request is paid at once.
/// </summary>
public sealed class AdManager : Component, IAdsListener
{
    public const string ObjectName = "AdManager";

    /// <summary>How often a wait for a placement looks again (game seconds).</summary>
    public const float PollSeconds = 0.5f;

    /// <summary>The game's id at the ads service, fixed when the game is built.</summary>
    public static readonly string storeID = "snaploop-house-ads";
    public static readonly string videoID = "video";
    public static readonly string rewardedID = "rewardedVideo";
    public static readonly string bannerID = "bannerAd";
    public static readonly string arID = "arPlacement";

    /// <summary>The callbacks of the latest rewarded request.</summary>
    public Action? adSuccess;
    public Action? adSkipped;
    public Action? adFailed;

    /// <summary>Passed to the service when it is initialised; the house network plays the same videos either way.</summary>
    public static readonly bool testMode;

    public static readonly ClassWideInstance<AdManager> instance = new();

    /// <summary>The ads service; none means nothing is ever ready.</summary>
    public IAdsService? service;

    /// <summary>Whether ads are shown at all; off, rewarded requests are paid without a video.</summary>
    public bool adsShown = true;

    /// <summary>Makes the manager on a root of its own, over <paramref name="service"/>.</summary>
    public static AdManager Create(World world, IAdsService? service, bool adsShown)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.CreateObject(ObjectName);

        // Held inactive until the service is known: the manager initialises it as it wakes.
        obj.SetActive(false);
        var manager = obj.AddComponent<AdManager>();
        manager.service = service;
        manager.adsShown = adsShown;
        obj.SetActive(true);
        return manager;
    }

    /// <summary>
    /// Keeps the three callbacks on the shared instance, replacing earlier ones, then shows the
    /// rewarded placement if it is ready; if it is not, nothing is shown and no callback runs.
    /// </summary>
    public static void ShowRewardedAd(World world, Action success, Action skipped, Action failed)
    {
        ArgumentNullException.ThrowIfNull(success);
        ArgumentNullException.ThrowIfNull(skipped);
        ArgumentNullException.ThrowIfNull(failed);
        var manager = Shared(world);
        if (manager is null)
        {
            return;
        }

        manager.adSuccess = success;
        manager.adSkipped = skipped;
        manager.adFailed = failed;
        if (!manager.adsShown)
        {
            DebugLogger.LogMessage("Ads are off: reward given without a video");
            manager.adSuccess();
            return;
        }

        if (manager.service is { } s && s.IsReady(rewardedID))
        {
            s.Show(rewardedID);
        }
    }

    /// <summary>Whether a rewarded video can be shown now (always, with ads off: the reward needs none).</summary>
    public static bool isRewardLoaded(World world)
    {
        var manager = Shared(world);
        if (manager is null)
        {
            return false;
        }

        return !manager.adsShown || (manager.service?.IsReady(rewardedID) ?? false);
    }

    /// <summary>Shows a full-screen ad if one is ready; otherwise nothing.</summary>
    public static void ShowStandardAd(World world)
    {
        if (Shared(world) is { adsShown: true, service: { } s } && s.IsReady(videoID))
        {
            s.Show(videoID);
        }
    }

    /// <summary>Waits, on the shared instance, until the AR ad is ready and shows it.</summary>
    public static void ShowARAd(World world)
    {
        if (Shared(world) is { adsShown: true } manager)
        {
            manager.StartRoutine(manager.ShowARAdWhenReady());
        }
    }

    /// <summary>
    /// Banners are asked for but never shown: every edge of the board holds controls (the
    /// battery and its buttons, the coins and theirs, the level bar, the palette and the hints),
    /// and a banner may cover none of them.
    /// </summary>
    public static void ShowBanner(World world, BannerPosition bannerPosition)
    {
        ArgumentNullException.ThrowIfNull(world);
        _ = bannerPosition;
    }

    /// <summary>Nothing to hide: no banner is ever shown.</summary>
    public static void HideBanner(World world) => ArgumentNullException.ThrowIfNull(world);

    /// <summary>Waits until the banner placement is ready, then ends without showing it (nothing starts it).</summary>
    public IEnumerator<Wait> ShowBannerWhenReady(BannerPosition bannerPosition)
    {
        _ = bannerPosition;
        while (service is null || !service.IsReady(bannerID))
        {
            yield return Wait.Seconds(PollSeconds);
        }
    }

    public IEnumerator<Wait> ShowARAdWhenReady()
    {
        while (service is null || !service.IsReady(arID))
        {
            yield return Wait.Seconds(PollSeconds);
        }

        service.Show(arID);
    }

    public void OnAdsReady(string placementId)
    {
    }

    public void OnAdsStarted(string placementId)
    {
    }

    public void OnAdsError(string message)
    {
    }

    public void OnAdsFinished(string placementId, ShowResult result)
    {
        if (placementId != rewardedID)
        {
            return;
        }

        switch (result)
        {
            case ShowResult.Failed:
                DebugLogger.LogMessage("Watching Ad failed");
                adFailed?.Invoke();
                break;
            case ShowResult.Skipped:
                DebugLogger.LogMessage("Watching Ad skipped");
                adSkipped?.Invoke();
                break;
            case ShowResult.Finished:
                DebugLogger.LogMessage("Watching Ad finish");
                adSuccess?.Invoke();
                break;
        }
    }

    protected override void Awake()
    {
        if (!instance.TryTake(this))
        {
            return;
        }

        World.DontDestroyOnLoad(SceneObject);
        if (adsShown && service is not null)
        {
            service.AddListener(this);
            service.Initialize(storeID, testMode);
        }
    }

    protected override void OnDestroy()
    {
        instance.Release(this);
        service?.RemoveListener(this);
    }

    private static AdManager? Shared(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return instance.Of(world);
    }
}
