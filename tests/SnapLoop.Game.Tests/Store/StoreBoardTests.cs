/*
 * Plays the Shop button on a board set up by PlayedBoardBed: a click opens the store in its
 * gameplay mode and hides the button, and Escape closes it after a delay with the board's scene
 * still active.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Store;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Tests.Store;

/// <summary>The board's way into the store: the left column's Shop button, and Esc back to the board.</summary>
[Collection(BoardCollection.Name)]
public sealed class StoreBoardTests
{
    [Fact]
    public void The_boards_shop_button_opens_the_gameplay_store_the_board_buttons_step_aside_and_esc_leaves_the_board_up()
    {
        using var bed = new PlayedBoardBed(new Dictionary<string, int>());
        bed.World.InputSource = bed.Host.Input;
        var screens = bed.World.FindObjectOfType<CarScreensView>()!.Screens!;
        bed.Host.Click(screens.ShopButton);
        var store = StoreScreen.Of(bed.World)!;
        Assert.True(store.IsOpen);
        Assert.True(GameManager.IsGameplayStore);
        bed.Host.Step();
        Assert.False(screens.ShopButton.SceneObject.ActiveSelf);

        bed.Host.Input.Tap(Key.Escape);
        // The delay is turned into frames with the fraction cut off, so a few extra frames make up
        // for that and for the frame that takes the key.
        bed.Host.PlayInput((int)(PurchaseButton.CloseDelay / bed.Host.FrameSeconds) + 3);
        Assert.False(store.IsOpen);
        Assert.Equal(Game.Board.PlayableBoard.SceneName, bed.World.Scenes.ActiveScene.Name);
        Assert.True(screens.ShopButton.SceneObject.ActiveSelf);
    }
}
