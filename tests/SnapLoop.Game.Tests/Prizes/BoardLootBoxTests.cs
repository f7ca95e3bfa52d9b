/*
 * Opens loot boxes inside the played board's world, one through OpenOnBoard and one through
 * OpenInMenu, and compares the camera before and after. Each test stores the camera's local pose,
 * opens the box and taps through it with the scripted pointer, waiting on isCollectedItem between
 * taps because the box takes no tap until that flag is set again. xUnit builds a new instance for
 * each test, so the bed is not shared between them.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Prizes;
using SnapLoop.Game.Tests.Track;

namespace SnapLoop.Game.Tests.Prizes;

/// <summary>A loot box opened over the board: the board's stand and camera, and the camera back where it was at the end.</summary>
[Collection(BoardCollection.Name)]
public sealed class BoardLootBoxTests : IDisposable
{
    private readonly PlayedBoardBed bed = new(new Dictionary<string, int>());

    /// <summary>
    /// Clicks are queued on the host's scripted input, so the world has to read from that source
    /// for them to reach the box.
    /// </summary>
    public BoardLootBoxTests() => bed.World.InputSource = bed.Host.Input;

    public void Dispose() => bed.Dispose();

    [Fact]
    public void A_box_opened_on_the_board_uses_the_board_stand_turns_the_camera_to_it_and_puts_the_camera_back()
    {
        var box = PrizeKit.BuildLootBox<CommonLootBox>(bed.World, new Vector3(0f, 0f, 0.5f), PrizeKit.BuildRevealPanel(bed.World));
        var camera = bed.Camera.Transform;
        // Taken before opening, as OpenOnBoard moves the camera; both are value copies, so they
        // keep the old pose.
        var (position, rotation) = (camera.LocalPosition, camera.LocalRotation);
        box.OpenOnBoard();
        bed.Host.Step();
        Assert.True(GameManager.isGameplay);
        Assert.Same(box.CarHolderGameplay, box.CarHolder);
        Assert.Equal(new Vector3(0f, 1f, -2f), camera.LocalPosition);
        Assert.Equal(13f, camera.LocalEulerAngles.X, 3);
        Assert.Equal(new Vector3(0f, -0.02f, 0.5f), box.Transform.LocalPosition);
        Assert.False(bed.Game.cameraDrag!.Enabled);

        for (var step = 0; step < 3; step++)
        {
            bed.Host.Input.Click(new Vector2(320f, 180f));
            bed.Host.PlayInput();
            if (step == 1)
            {
                Assert.True(box.CarHolderGameplay!.ActiveSelf && !box.CarHolderMainMenu!.ActiveSelf);
            }

            // The third tap finishes the box, so only the first two are followed by a wait.
            if (step < 2)
            {
                bed.Host.WaitUntil("the box to take taps", () => box.isCollectedItem, 400);
            }
        }

        Assert.False(GameManager.isGameplay);
        Assert.Equal(position, camera.LocalPosition);
        Assert.Equal(rotation, camera.LocalRotation);
        Assert.True(bed.Game.cameraDrag.Enabled);
    }

    [Fact]
    public void A_box_opened_in_the_menu_uses_the_menu_stand_and_leaves_the_camera_alone()
    {
        var box = PrizeKit.BuildLootBox<RareLootBox>(bed.World, Vector3.Zero, null);
        var camera = bed.Camera.Transform;
        var (position, angles) = (camera.LocalPosition, camera.LocalEulerAngles);
        box.OpenInMenu();
        bed.Host.Step();
        Assert.Same(box.CarHolderMainMenu, box.CarHolder);
        for (var step = 0; step < 4; step++)
        {
            bed.Host.Input.Click(new Vector2(320f, 180f));
            bed.Host.PlayInput();
            // After the fourth and last tap, step == 3 ends the wait at once, since no further tap
            // is due.
            bed.Host.WaitUntil("the box to take taps", () => box.isCollectedItem || step == 3, 400);
        }

        Assert.Equal(400, box.Coins);
        Assert.Equal((position, angles), (camera.LocalPosition, camera.LocalEulerAngles));
        Assert.False(box.CarHolderMainMenu!.GetComponent<SnapLoop.Game.Garage.CloseCarPanel>()!.ReadyToDisable, "the rare car leaves the stand held");
    }
}
