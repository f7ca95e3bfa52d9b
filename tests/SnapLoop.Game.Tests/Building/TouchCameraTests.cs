/*
 * Drags a finger across the board scene and checks how the touch camera pans, glides after
 * release, stops at its boundary and stays put while something blocks it. Input is queued on the
 * scene's host and consumed as PlayInput or Step runs frames. Assertions use the camera position,
 * the ground point under a screen point, or the point the camera looks at. The number of extra
 * frames matters, since the camera may go on moving after the queue is empty.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Building;

[Collection(BuildCameraCollection.Name)]
public sealed class TouchCameraTests : IDisposable
{
    private readonly BoardCameraScene scene = new(withPiece: false);

    /// <summary>
    /// One value for each condition that must keep a drag from panning; the switch in the theory
    /// turns each into the state that stands for it.
    /// </summary>
    public enum Blocker
    {
        DragOff,
        TouchInputOff,
        PieceInHand,
        DialogueOpen,
        PointerOnUI,
    }

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Reads the live transform at each use, so a test has to store it in a local to compare before
    /// with after.
    /// </summary>
    private Vector3 Position => scene.Camera.Transform.Position;

    [Fact]
    public void A_drag_keeps_the_grabbed_ground_point_under_the_finger()
    {
        var from = new Vector2(400f, 420f);
        var to = new Vector2(760f, 300f);
        var grabbed = scene.Ground(from);
        var start = Position;

        // The finger stays down and idles for 90 frames, which lets the camera catch up without a
        // release starting a glide.
        scene.Host.Input.Drag(from, to, steps: 12, release: false).Idle(90);
        scene.Host.PlayInput();

        var under = scene.Ground(to);
        Assert.Equal(grabbed.X, under.X, 1);
        Assert.Equal(grabbed.Z, under.Z, 1);
        // The finger moves right, so the camera has to move left to keep the same ground under it.
        // Height and tilt must not change.
        Assert.True(Position.X < start.X - 5f, $"camera x {Position.X}");
        Assert.Equal(start.Y, Position.Y, 4);
        Assert.Equal(55f, scene.Camera.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void Released_while_moving_the_camera_glides_on_and_comes_to_rest()
    {
        scene.Host.Input.Drag(new Vector2(400f, 360f), new Vector2(700f, 360f), steps: 6);
        // With no extra frames the state is read right at the release, before the glide has had
        // time to run.
        scene.Host.PlayInput(extraFrames: 0);
        var atRelease = Position;
        Assert.True(scene.TouchCamera.IsGliding);

        // Waits at most 600 frames for the glide flag to clear, then runs 120 more so that
        // remaining movement settles before the rest position is taken.
        scene.Host.WaitUntil("the glide to end", () => !scene.TouchCamera.IsGliding, 600);
        scene.Host.Step(120);

        Assert.True(Position.X < atRelease.X - 1f, $"released at {atRelease.X}, rests at {Position.X}");
        var rest = Position;
        scene.Host.Step(10);
        Assert.Equal(rest, Position);
    }

    [Fact]
    public void A_drag_held_still_before_release_does_not_glide()
    {
        // Same path as a gliding drag, but the 30 still frames before release leave no finger
        // speed to glide with.
        scene.Host.Input.Drag(new Vector2(400f, 360f), new Vector2(700f, 360f), steps: 6, release: false).Idle(30).Release();
        scene.Host.PlayInput(extraFrames: 120);
        var rest = Position;

        scene.Host.Step(30);

        Assert.False(scene.TouchCamera.IsGliding);
        Assert.Equal(rest, Position);
    }

    /// <summary>
    /// A finger moving right pulls the view to the left edge at -3, and one moving left pulls it to
    /// the right edge at 3.
    /// </summary>
    [Theory]
    [InlineData(300f, 1250f, -3f)]
    [InlineData(1000f, 20f, 3f)]
    public void The_look_point_stops_at_the_boundary_after_drag_and_glide(float fromX, float toX, float edgeX)
    {
        scene.TouchCamera.BoundaryMin = new Vector2(-3f, -6f);
        scene.TouchCamera.BoundaryMax = new Vector2(3f, 0f);
        // The drag is purely horizontal, so the look point's depth must come out as it went in.
        var lookZ = scene.LookPoint().Z;

        // Only four steps for nearly a thousand pixels, so the drag and its glide push well past
        // the edge.
        scene.Host.Input.Drag(new Vector2(fromX, 360f), new Vector2(toX, 360f), steps: 4);
        scene.Host.PlayInput(extraFrames: 240);

        var look = scene.LookPoint();
        Assert.Equal(edgeX, look.X, 2);
        Assert.Equal(lookZ, look.Z, 2);
        Assert.False(scene.TouchCamera.IsGliding);
    }

    [Fact]
    public void A_camera_placed_looking_outside_the_area_slides_back_to_its_edge()
    {
        scene.TouchCamera.BoundaryMin = new Vector2(-3f, -6f);
        scene.TouchCamera.BoundaryMax = new Vector2(3f, 0f);
        // Moving the camera without turning it shifts its look point by the same 10 units, beyond
        // the edge at x = 3. No finger is involved, so the pull back has to come from the camera's
        // own updates.
        scene.Camera.Transform.Position += new Vector3(10f, 0f, 0f);

        scene.Host.Step(240);

        Assert.Equal(3f, scene.LookPoint().X, 2);
    }

    [Theory]
    [InlineData(Blocker.DragOff)]
    [InlineData(Blocker.TouchInputOff)]
    [InlineData(Blocker.PieceInHand)]
    [InlineData(Blocker.DialogueOpen)]
    [InlineData(Blocker.PointerOnUI)]
    public void Nothing_pans_the_camera_while_blocked(Blocker blocker)
    {
        switch (blocker)
        {
            case Blocker.DragOff:
                scene.TouchCamera.DragEnabled = false;
                break;
            case Blocker.TouchInputOff:
                scene.TouchCamera.TouchInputEnabled = false;
                break;
            case Blocker.PieceInHand:
                // A piece in hand is signalled through the UIOpen flag, the same one the mid-drag
                // test sets.
                GameManager.UIOpen = true;
                break;
            case Blocker.DialogueOpen:
                GameManager.IsDialogue = true;
                break;
            case Blocker.PointerOnUI:
                var canvas = UiFactory.CreateCanvas(scene.World, "Palette");
                // Stretched over the canvas, so the drag starts on UI wherever it is placed.
                UiFactory.CreateImage(canvas.Transform, "Panel", new Color(1f, 1f, 1f)).GetComponent<RectTransform>()!.Stretch();
                break;
        }

        var start = Position;
        scene.Host.Input.Drag(new Vector2(400f, 360f), new Vector2(800f, 200f), steps: 6);
        scene.Host.PlayInput(extraFrames: 60);

        Assert.Equal(start, Position);
    }

    [Fact]
    public void A_piece_taken_in_hand_mid_drag_stops_the_camera_where_it_is()
    {
        // Twenty steps are queued but only the first eight frames are played, so the flag changes
        // while the finger is still moving.
        scene.Host.Input.Drag(new Vector2(300f, 360f), new Vector2(900f, 360f), steps: 20, release: false);
        scene.Host.Step(8);
        GameManager.UIOpen = true;
        // One frame runs with the flag set before the position is taken, so the camera has had a
        // chance to react to it.
        scene.Host.Step();
        var stopped = Position;

        scene.Host.PlayInput(extraFrames: 30);
        // The flag is cleared while the finger is still down. Neither that nor the release may
        // resume the old drag or start a glide.
        GameManager.UIOpen = false;
        scene.Host.Input.Release();
        scene.Host.PlayInput(extraFrames: 30);

        Assert.Equal(stopped, Position);
    }
}
