/*
 * Checks the ad manager's callbacks and the overlay's behaviour over the simulated network, each
 * test in its own AdBed. The usual path is to wait until a placement has loaded, request it
 * through AdManager, step frames until the overlay closes and read the counts in an Outcome.
 * Loading takes simulated time and starts over after a video, so a test waits for readiness before
 * each show it relies on. The manager keeps one set of callbacks, that of the latest rewarded
 * request, and only the end of a rewarded video runs it.
 */
using SnapLoop.Game.Ads;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Game.Tests.Ads;

/// <summary>The ad manager over the local network: which placements run callbacks, which callbacks, and how a video ends.</summary>
public sealed class AdManagerTests
{
    [Fact]
    public void Placements_load_after_a_short_while_and_a_shown_one_loads_again_once_it_has_ended()
    {
        using var bed = new AdBed();
        Assert.True(bed.Network.IsInitialized);
        Assert.Equal(AdManager.storeID, bed.Network.GameId);
        Assert.False(AdManager.isRewardLoaded(bed.World));
        var frames = bed.Host.WaitUntil("the rewarded video loads", () => AdManager.isRewardLoaded(bed.World), 200);
        // One is added because AdBed's constructor has already stepped a frame. The extra 0.05
        // seconds is three frames at 60 a second, allowing for the load being noticed on a frame
        // boundary.
        Assert.InRange((frames + 1) * bed.Host.FrameSeconds, LocalAdNetwork.MinLoadSeconds, LocalAdNetwork.MaxLoadSeconds + 0.05);

        new AdBed.Outcome().Request(bed.World);
        Assert.Equal(AdManager.rewardedID, bed.Overlay.Placement);
        Assert.False(AdManager.isRewardLoaded(bed.World));
        bed.WaitUntilOverlayCloses();
        // Still not ready just after closing: the next load starts when the video ends and takes
        // its own time.
        Assert.False(AdManager.isRewardLoaded(bed.World));
        bed.WaitReady(AdManager.rewardedID);
    }

    [Theory]
    [InlineData("video")]
    [InlineData("arPlacement")]
    public void Only_the_rewarded_placement_runs_the_callbacks(string placement)
    {
        using var bed = new AdBed();
        // Keeping the rewarded video from loading leaves the request below pending, with callbacks
        // stored and nothing on screen.
        bed.Network.SetLoadFails(AdManager.rewardedID, true);
        bed.WaitReady(placement);

        // The callbacks are kept although the rewarded video is not ready; the other placement's end must not run them.
        var outcome = new AdBed.Outcome();
        outcome.Request(bed.World);
        Assert.False(bed.Overlay.IsShowing);
        if (placement == AdManager.videoID)
        {
            AdManager.ShowStandardAd(bed.World);
        }
        else
        {
            AdManager.ShowARAd(bed.World);
        }

        Assert.Equal(placement, bed.Overlay.Placement);
        bed.WaitUntilOverlayCloses();
        Assert.Equal(0, outcome.Total);

        bed.Network.SetLoadFails(AdManager.rewardedID, false);
        // Nothing is requested again here; the network retries by itself, within 600 frames, once
        // loading may succeed.
        bed.Host.WaitUntil("the rewarded video loads on its retry", () => AdManager.isRewardLoaded(bed.World), 600);
        var rewarded = new AdBed.Outcome();
        rewarded.Request(bed.World);
        bed.WaitUntilOverlayCloses();
        Assert.Equal((1, 0, 0), (rewarded.Finished, rewarded.Skipped, rewarded.Failed));
        // The second request replaced the first one's callbacks, so the first outcome stays at
        // zero even after a rewarded video has finished.
        Assert.Equal(0, outcome.Total);
    }

    [Fact]
    public void The_AR_ad_waits_for_its_placement_and_then_shows()
    {
        using var bed = new AdBed();
        bed.Network.SetLoadFails(AdManager.arID, true);
        // Called once, while its placement cannot load. The request is remembered, so the ad
        // appears below without a second call.
        AdManager.ShowARAd(bed.World);
        bed.Host.Step(300);
        Assert.False(bed.Overlay.IsShowing);
        // Shows that a load really was tried and failed within the 300 frames, and was not just
        // still under way.
        Assert.True(bed.Network.LoadFailures >= 1);
        bed.Network.SetLoadFails(AdManager.arID, false);
        bed.Host.WaitUntil("the AR ad shows once loaded", () => bed.Overlay.Placement == AdManager.arID, 600);
    }

    [Fact]
    public void A_later_request_replaces_the_callbacks_even_when_its_video_is_not_ready()
    {
        using var bed = new AdBed();
        bed.WaitReady(AdManager.rewardedID);
        var first = new AdBed.Outcome();
        first.Request(bed.World);
        Assert.True(bed.Overlay.IsShowing);

        // Asked again while the first video plays: nothing more is shown, but the new callbacks are the ones kept.
        var second = new AdBed.Outcome();
        second.Request(bed.World);
        Assert.Equal(0, second.Total);
        bed.WaitUntilOverlayCloses();
        // The video that played was opened by the first request, yet its end runs only the second
        // request's callbacks.
        Assert.Equal(0, first.Total);
        Assert.Equal((1, 0, 0), (second.Finished, second.Skipped, second.Failed));
    }

    [Fact]
    public void Skipping_a_rewarded_video_says_it_forfeits_and_runs_only_the_skipped_callback()
    {
        using var bed = new AdBed();
        bed.WaitReady(AdManager.rewardedID);
        var outcome = new AdBed.Outcome();
        outcome.Request(bed.World);
        bed.Host.Step(30);
        Assert.Equal(AdOverlay.ForfeitCaption, bed.Overlay.skipLabel!.text);
        Assert.Equal("Reward in 5", bed.Overlay.countdown!.text);
        // Half a second in, a rewarded video can already be skipped, at the cost of the reward; an
        // ordinary video would ignore the press this early.
        bed.PressSkip();
        Assert.False(bed.Overlay.IsShowing);
        Assert.Equal((0, 1, 0), (outcome.Finished, outcome.Skipped, outcome.Failed));
    }

    [Fact]
    public void A_video_that_cannot_be_played_reports_failed()
    {
        using var bed = new AdBed();
        bed.WaitReady(AdManager.rewardedID);
        // Unlike SetLoadFails, this leaves the placement loaded and ready and makes only the next
        // playback fail.
        bed.Network.FailNextVideo(AdManager.rewardedID);
        var outcome = new AdBed.Outcome();
        outcome.Request(bed.World);
        bed.Host.WaitUntil("the failure shows", () => bed.Overlay.failure!.ActiveInHierarchy, 120);
        // The failure notice offers no skip button, so the overlay has to close by itself.
        Assert.False(bed.Overlay.skipButton!.SceneObject.ActiveInHierarchy);
        bed.WaitUntilOverlayCloses();
        Assert.Equal((0, 0, 1), (outcome.Finished, outcome.Skipped, outcome.Failed));

        // The failure was of that one video: the next one plays to the end.
        bed.WaitReady(AdManager.rewardedID);
        var next = new AdBed.Outcome();
        next.Request(bed.World);
        bed.WaitUntilOverlayCloses();
        Assert.Equal(1, next.Finished);
    }

    [Fact]
    public void A_placement_that_fails_to_load_is_never_ready_and_a_request_shows_and_runs_nothing()
    {
        using var bed = new AdBed();
        bed.Network.SetLoadFails(AdManager.rewardedID, true);
        // Ten seconds at 60 frames a second, long enough for at least two failed loads.
        bed.Host.Step(600);
        Assert.True(bed.Network.LoadFailures >= 2, "it keeps trying");
        Assert.False(AdManager.isRewardLoaded(bed.World));
        var outcome = new AdBed.Outcome();
        outcome.Request(bed.World);
        // These further frames would catch a video or callback that arrives late.
        bed.Host.Step(400);
        Assert.False(bed.Overlay.IsShowing);
        Assert.Equal(0, outcome.Total);
    }

    [Fact]
    public void An_ordinary_video_can_be_skipped_only_after_a_few_seconds()
    {
        using var bed = new AdBed();
        bed.WaitReady(AdManager.videoID);
        AdManager.ShowStandardAd(bed.World);
        bed.Host.Step(30);
        Assert.Equal("Skip in 3", bed.Overlay.skipLabel!.text);
        Assert.Equal("Ad ends in 5", bed.Overlay.countdown!.text);
        bed.PressSkip();
        // The early press reached the button's place but had no effect.
        Assert.True(bed.Overlay.IsShowing, "too early to skip");

        bed.Host.WaitUntil("skipping is allowed", () => bed.Overlay.CanSkip, 240);
        // WaitUntil stops on the first frame where skipping is allowed, so the elapsed time may
        // pass the threshold only by a few frames.
        Assert.InRange(bed.Overlay.Elapsed, AdOverlay.SkipAfterSeconds, AdOverlay.SkipAfterSeconds + 0.05f);
        Assert.Equal(AdOverlay.SkipCaption, bed.Overlay.skipLabel.text);
        bed.PressSkip();
        Assert.False(bed.Overlay.IsShowing);
    }

    [Fact]
    public void With_ads_off_a_rewarded_request_is_paid_at_once_and_nothing_is_ever_shown()
    {
        using var bed = new AdBed(ads: false);
        Assert.Null(LocalAdNetwork.Of(bed.World));
        // With ads off there is no network, yet the reward counts as loaded, so a button that
        // depends on it stays usable.
        Assert.True(AdManager.isRewardLoaded(bed.World));
        var outcome = new AdBed.Outcome();
        outcome.Request(bed.World);
        // No frame has been stepped since the request, so the finished callback ran inside the
        // call itself.
        Assert.Equal((1, 0, 0), (outcome.Finished, outcome.Skipped, outcome.Failed));
        AdManager.ShowStandardAd(bed.World);
        AdManager.ShowARAd(bed.World);
        bed.Host.Step(120);
        Assert.Null(bed.World.Find(AdOverlay.CanvasName));
        Assert.Equal(1, outcome.Total);
    }

    [Fact]
    public void A_playing_video_allocates_nothing_from_frame_to_frame()
    {
        using var bed = new AdBed();

        // A first video shows every text the overlay has, so the second meets no new glyph.
        foreach (var placement in new[] { AdManager.videoID, AdManager.rewardedID })
        {
            bed.WaitReady(placement);
            bed.Network.Show(placement);
            bed.WaitUntilOverlayCloses();
        }

        // Every other placement loaded first: a load that lands during the video is a one-off, not frame work.
        foreach (var placement in new[] { AdManager.rewardedID, AdManager.bannerID, AdManager.arID, AdManager.videoID })
        {
            bed.WaitReady(placement);
        }

        // Shown through the network directly, so no callbacks are involved. Ten frames let the
        // opening of the overlay pass before measuring starts.
        bed.Network.Show(AdManager.videoID);
        bed.Host.Step(10);
        // The least of four windows of 60 frames, all inside the video: a late answer of the web is not frame work.
        var allocated = SteadyAllocation.Measure(() => bed.Host.Step(60));
        // Measuring takes at most 4 x 60 = 240 frames after the first ten. If the video had ended
        // in that time, the zero below would say nothing about a playing one.
        Assert.True(bed.Overlay.IsShowing);
        Assert.Equal(0, allocated);
    }
}
