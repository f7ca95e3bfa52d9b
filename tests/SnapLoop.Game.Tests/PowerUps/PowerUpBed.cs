using SnapLoop.Game.Ads;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.PowerUps;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.PowerUps;

/// <summary>
/// The built loop of the playable board with the Basic car racing on it and the car selection
/// closed, the power-up's waits shortened through the configuration; the offer is played through
/// the scripted pointer and the real rewarded video.
/// </summary>
internal sealed class PowerUpBed : IDisposable
{
    public PowerUpBed(int startSeconds = 1, int endSeconds = 2)
    {
        Track = new CarTrack();
        Car = Track.Place("Basic");
        Controls.Selection.SetOpen(false);
        Track.Settle();
        Configure(startSeconds, endSeconds);
    }

    public CarTrack Track { get; }

    public GameHost Host => Track.Host;

    public World World => Track.World;

    public NewCarController Car { get; }

    public BoardRace.Controls Controls => World.FindObjectOfType<BoardRaceView>()!.Controls!;

    public RandomFreePowerUp PowerUp => World.FindObjectOfType<RandomFreePowerUp>()!;

    public LocalAdNetwork Network => LocalAdNetwork.Of(World)!;

    public SceneObject Offer => PowerUp.RandomPowerUpButton!;

    /// <summary>Sets the configuration's wait window and activates the power-up again, which starts a wait from it.</summary>
    public void Configure(int startSeconds, int endSeconds)
    {
        Track.Config.RandomValueOfPowerUpStartValueSeconds = startSeconds;
        Track.Config.RandomValueOfPowerUpEndValueSeconds = endSeconds;
        var obj = PowerUp.SceneObject;
        obj.SetActive(false);
        obj.SetActive(true);
    }

    public int FramesFor(double seconds) => (int)Math.Ceiling(seconds / Host.FrameSeconds);

    /// <summary>Closes offers with the X until one of <paramref name="value"/> stands on the board.</summary>
    public void WaitForOfferOf(int value)
    {
        for (var tries = 0; tries < 40; tries++)
        {
            Host.WaitUntil("an offer shows", () => Offer.ActiveInHierarchy, FramesFor(Track.Config.RandomValueOfPowerUpEndValueSeconds + 3));
            if (PowerUp.RandomPowerUpValue == value)
            {
                return;
            }

            Host.Click(Offer.Transform.Find(FreePowerUpOffer.CloseButtonName)!.SceneObject.GetComponent<Platform.UI.Button>()!);
            Assert.False(Offer.ActiveSelf, "the X takes the offer away");
        }

        Assert.Fail("no offer of power-up " + value + " in 40 offers");
    }

    /// <summary>Presses the offer's video button and plays the video to its end.</summary>
    public void WatchOffer()
    {
        Host.Click(PowerUp.WatchButton!);
        Assert.True(Network.overlay!.IsShowing, "the rewarded video plays");
        Host.WaitUntil("the video ends", () => !Network.overlay!.IsShowing, FramesFor(AdOverlay.VideoSeconds + 1));
    }

    public void Dispose() => Track.Dispose();
}
