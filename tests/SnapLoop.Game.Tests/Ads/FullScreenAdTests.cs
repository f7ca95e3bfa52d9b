/*
 * Checks the play-time threshold for the full-screen ad from both sides in one run: a return to
 * the menu one second short of the period shows nothing, and a return exactly at the period shows
 * the ad.
 */
using SnapLoop.Game.Ads;
using SnapLoop.Game.Core;
using SnapLoop.Game.Tests.Track;

namespace SnapLoop.Game.Tests.Ads;

/// <summary>The full-screen ad on the way back to the menu, once the board has been played for the ad period.</summary>
[Collection(BoardCollection.Name)]
public sealed class FullScreenAdTests
{
    /// <summary>
    /// The period is the configured minutes times 60, except that 0 minutes is expected to act as
    /// 120 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 120)]
    [InlineData(1, 60)]
    [InlineData(3, 180)]
    public void Back_to_menu_shows_a_full_screen_ad_only_once_the_ad_period_has_been_played(int minutes, int periodSeconds)
    {
        using var bed = new BoardTestBed();
        bed.Composed.Config!.ADPeriodInMinutes = minutes;
        var network = LocalAdNetwork.Of(bed.World)!;
        bed.Host.WaitUntil("the full-screen ad loads", () => network.IsReady(AdManager.videoID), 200);

        // Play on the board counts towards the ad.
        var counted = bed.Game.adTimer;
        bed.Host.Step(120);
        Assert.Equal(counted + 2f, bed.Game.adTimer);

        bed.Game.adTimer = periodSeconds - 1;
        bed.Game.BackToMenu();
        bed.Host.Step(2);
        Assert.False(network.overlay!.IsShowing);

        // Going back to the menu loads the scene with a new manager, so the board is looked up
        // again and counts from 0.
        var board = bed.World.FindObjectOfType<GameManager>()!;
        Assert.Equal(0f, board.adTimer);
        board.adTimer = periodSeconds;
        board.BackToMenu();
        Assert.Equal(0f, board.adTimer);
        bed.Host.Step(2);
        Assert.Equal(AdManager.videoID, network.overlay.Placement);
        Assert.NotSame(board, bed.World.FindObjectOfType<GameManager>());
        Assert.True(network.overlay.SceneObject.ActiveInHierarchy, "the ad lives through the scene load");
    }
}
