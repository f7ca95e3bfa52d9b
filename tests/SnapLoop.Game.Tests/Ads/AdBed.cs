using SnapLoop.Game.Ads;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Ads;

/// <summary>
/// The composed game in a headless world with no scene loaded: the ad manager, the local
/// network and its overlay, driven through the host's frames and scripted pointer.
/// </summary>
internal sealed class AdBed : IDisposable
{
    public AdBed(bool ads = true)
    {
        Host = new GameHost();
        SnapLoopGame.Compose(World, new GameOptions { Ads = ads });
        Host.Step();
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public AdManager Manager => AdManager.instance.Of(World)!;

    public LocalAdNetwork Network => LocalAdNetwork.Of(World)!;

    public AdOverlay Overlay => Network.overlay!;

    /// <summary>Callbacks that count what they were told, for one request.</summary>
    public sealed class Outcome
    {
        public int Finished { get; private set; }

        public int Skipped { get; private set; }

        public int Failed { get; private set; }

        public int Total => Finished + Skipped + Failed;

        public void Request(World world) => AdManager.ShowRewardedAd(world, () => Finished++, () => Skipped++, () => Failed++);
    }

    public void WaitReady(string placement) =>
        Host.WaitUntil(placement + " is ready", () => Network.IsReady(placement), (int)(LocalAdNetwork.MaxLoadSeconds * 60) + 10);

    public void WaitUntilOverlayCloses() =>
        Host.WaitUntil("the video ends", () => !Overlay.IsShowing, (int)((AdOverlay.VideoSeconds + 1f) * 60));

    /// <summary>Presses the overlay's skip button where it is drawn.</summary>
    public void PressSkip() => Host.Click(Overlay.skipButton!);

    /// <summary>What a press at the centre of <paramref name="control"/> would reach, from the last layout.</summary>
    public SceneObject? HitAt(Component control)
    {
        Host.Step();
        return UiSystem.For(World).HitTest(control.GetComponent<RectTransform>()!.ScreenRect.Center);
    }

    public void Dispose() => Host.Dispose();
}
