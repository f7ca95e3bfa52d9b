/*
 * Tests zooming with the build camera, by pinch and by wheel, on a headless scene whose view
 * starts at 60 degrees. Pinches are made by `Pinch`, which hands touches straight to
 * `DragMove.Zoom` after each frame, while most wheel turns go through the host's input queue.
 * Results are read from the camera's field of view, where a smaller angle means closer. The cases
 * cover the rate, the limits, the point zoomed on and the situations in which zooming must not
 * happen.
 */
using System.Numerics;
using SnapLoop.Game.Building;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Tests.Building;

[Collection(BuildCameraCollection.Name)]
public sealed class CameraDragMoveTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so each begins with a fresh scene and
    /// `Dispose` closes it afterwards.
    /// </summary>
    private readonly BoardCameraScene scene = new();

    public void Dispose() => scene.Dispose();

    private float FieldOfView => scene.Camera.FieldOfView;

    /// <summary>
    /// Two fingers either side of <paramref name="centre"/> on a horizontal line, their spread
    /// going from <paramref name="from"/> to <paramref name="to"/> pixels, one frame per step; each
    /// frame's touches go to the zoom the way the frame's input would, after the frame has run.
    /// <paramref name="drift"/> moves both fingers alike every frame.
    /// </summary>
    private void Pinch(Vector2 centre, float from, float to, int steps, Vector2 drift = default)
    {
        var touches = new Touch[2];
        var previousA = centre - new Vector2(from / 2f, 0f);
        var previousB = centre + new Vector2(from / 2f, 0f);
        // The first frame only puts the fingers down, with no movement, so the zoom has a starting
        // spread to measure from.
        touches[0] = new Touch(0, previousA, Vector2.Zero, TouchPhase.Began);
        touches[1] = new Touch(1, previousB, Vector2.Zero, TouchPhase.Began);
        scene.Host.Step();
        scene.DragMove.Zoom(touches, 0f, centre, false);
        for (var i = 1; i <= steps; i++)
        {
            // Goes evenly from one spread to the other: 100 to 200 in 5 steps gives 120, 140, 160,
            // 180 and 200.
            var spread = from + ((to - from) * i / steps);
            var c = centre + (drift * i);
            var a = c - new Vector2(spread / 2f, 0f);
            var b = c + new Vector2(spread / 2f, 0f);
            // The delta is measured from the finger's last position, so it carries both the spread
            // and the drift of that frame.
            touches[0] = new Touch(0, a, a - previousA, TouchPhase.Moved);
            touches[1] = new Touch(1, b, b - previousB, TouchPhase.Moved);
            (previousA, previousB) = (a, b);
            scene.Host.Step();
            scene.DragMove.Zoom(touches, 0f, c, false);
        }
    }

    [Theory]
    [InlineData(100f, 200f, 50f)] // apart: each frame the fingers spread 20 px, 2 degrees narrower
    [InlineData(200f, 100f, 70f)] // together
    public void Two_fingers_moving_apart_zoom_in_and_together_zoom_out(float from, float to, float expected)
    {
        Pinch(BoardCameraScene.OffPiece, from, to, steps: 5);

        Assert.Equal(expected, FieldOfView, 3);
    }

    /// <summary>
    /// Stepping out divides by 0.85, so one step each way returns to 60; adding 15 per cent would
    /// give 69 and fail.
    /// </summary>
    [Theory]
    [InlineData(1f, 51f)] // 60 × 0.85
    [InlineData(-1f, 70.588f)] // 60 / 0.85
    [InlineData(2f, 43.35f)] // 60 × 0.85²
    public void Each_wheel_step_away_narrows_the_view_by_the_same_factor(float wheel, float expected)
    {
        scene.Host.Input.MoveTo(BoardCameraScene.OffPiece).Wheel(wheel);
        scene.Host.PlayInput();

        Assert.Equal(expected, FieldOfView, 2);
    }

    [Theory]
    [InlineData(260f, 560f)]
    [InlineData(1000f, 200f)]
    [InlineData(640f, 360f)] // over the track piece: the wheel is no press on it
    public void A_few_wheel_steps_zoom_in_well_on_the_ground_under_the_pointer_which_stays_under_it(float x, float y)
    {
        var pointer = new Vector2(x, y);
        var under = scene.Ground(pointer);
        var centreBefore = scene.LookPoint();

        for (var step = 0; step < 3; step++)
        {
            scene.Host.Input.MoveTo(pointer).Wheel(1f);
            scene.Host.PlayInput();
        }

        // Three steps show the spot more than half as large again.
        Assert.True(FieldOfView < 60f * 0.65f, $"field of view {FieldOfView}");
        Assert.True(Vector3.Distance(under, scene.Ground(pointer)) < 0.05f, "the spot under the pointer stays under it");
        // How much nearer the view's centre came to the spot; positive means closer.
        var towards = Vector3.Distance(centreBefore, under) - Vector3.Distance(scene.LookPoint(), under);
        // The row with x at 640 points at the view's centre itself, so there is no distance to
        // close and only the first two checks apply.
        Assert.True(x == 640f || towards > 1f, $"the view closed in on the spot by {towards}");
    }

    /// <summary>
    /// For a pinch, `from` and `to` are passed in reverse: the first row closes the fingers from
    /// 900 to 100 px, which widens the view to its upper limit. For the wheel, `from` gives the
    /// direction and `to` is not used.
    /// </summary>
    [Theory]
    [InlineData(false, 100f, 900f, 90f)]
    [InlineData(false, 900f, 100f, CameraDragMove.MinFieldOfView)]
    [InlineData(true, -1f, 0f, 90f)]
    [InlineData(true, 1f, 0f, CameraDragMove.MinFieldOfView)]
    public void Repeated_zooming_stops_at_the_limits(bool wheel, float from, float to, float limit)
    {
        for (var round = 0; round < 6; round++)
        {
            if (wheel)
            {
                scene.Host.Input.MoveTo(BoardCameraScene.OffPiece).Wheel(from * 4f);
                scene.Host.PlayInput();
            }
            else
            {
                Pinch(BoardCameraScene.OffPiece, to, from, steps: 1);
            }
        }

        Assert.Equal(limit, FieldOfView, 3);
    }

    /// <summary>
    /// Ten steps in would reach about 12 degrees and one step out 70.6, so both rows pass their
    /// limit unless the camera's own settings stop them.
    /// </summary>
    [Theory]
    [InlineData(1f, 20f)]
    [InlineData(-1f, 70f)]
    public void The_touch_cameras_limits_from_the_configuration_bound_the_zoom(float wheel, float limit)
    {
        scene.TouchCamera.ZoomMin = 20f;
        scene.TouchCamera.ZoomMax = 70f;
        for (var round = 0; round < 10; round++)
        {
            scene.Host.Input.MoveTo(BoardCameraScene.OffPiece).Wheel(wheel);
            scene.Host.PlayInput();
        }

        Assert.Equal(limit, FieldOfView, 3);
    }

    /// <summary>
    /// The fingers stay 150 px apart while both move (12, -9) a frame, so only a change in spread
    /// may zoom.
    /// </summary>
    [Fact]
    public void Two_fingers_moving_in_parallel_do_not_zoom()
    {
        Pinch(BoardCameraScene.OffPiece, 150f, 150f, steps: 8, drift: new Vector2(12f, -9f));

        Assert.Equal(60f, FieldOfView, 3);
    }

    /// <summary>
    /// The same 100 px spread is worth 10 degrees off the piece and nothing on it.
    /// </summary>
    [Theory]
    [InlineData(true, 60f)]
    [InlineData(false, 50f)]
    public void A_pinch_on_a_track_piece_does_not_zoom(bool onPiece, float expected)
    {
        var at = onPiece ? BoardCameraScene.Centre : BoardCameraScene.OffPiece;

        Pinch(at, 40f, 140f, steps: 5);

        Assert.Equal(expected, FieldOfView, 3);
    }

    /// <summary>
    /// Calls the zoom directly to set the pointer flag; without it this wheel step would give 51.
    /// </summary>
    [Fact]
    public void The_wheel_over_a_ui_control_does_not_zoom()
    {
        scene.Host.Step();
        scene.DragMove.Zoom(ReadOnlySpan<Touch>.Empty, 1f, BoardCameraScene.OffPiece, pointerOverUI: true);
        Assert.Equal(60f, FieldOfView, 3);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_a_piece_in_hand_or_a_dialogue_open_nothing_zooms_and_nothing_is_clamped(bool uiOpen, bool dialogue)
    {
        // Set above the upper limit of 90 on purpose: while a flag is up, even the clamp must
        // leave it alone.
        scene.Camera.FieldOfView = 120f;
        GameManager.UIOpen = uiOpen;
        GameManager.IsDialogue = dialogue;

        Pinch(BoardCameraScene.OffPiece, 100f, 300f, steps: 4);
        scene.Host.Input.MoveTo(BoardCameraScene.OffPiece).Wheel(1f);
        scene.Host.PlayInput();
        Assert.Equal(120f, FieldOfView, 3);

        // The flags are class-wide, so they are cleared before the test ends; the next frame then
        // brings 120 down to 90 with no zoom input.
        GameManager.UIOpen = false;
        GameManager.IsDialogue = false;
        scene.Host.Step();
        Assert.Equal(90f, FieldOfView, 3);
    }
}
