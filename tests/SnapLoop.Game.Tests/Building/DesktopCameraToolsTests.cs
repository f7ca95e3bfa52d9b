/*
 * Plays keyboard and wheel input through a game host and checks where a CameraController and a
 * Follow component leave their objects. Each test builds its objects in host.World, queues input
 * on host.Input and calls PlayInput, which runs the frames that consume it; only then are poses
 * compared. Expected poses are computed in the test from the starting values, so those must be
 * read before the input plays. xUnit creates the class anew for each case, so each has its own
 * host, and Dispose tears it down.
 */
using System.Numerics;
using SnapLoop.Game.Building;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Game.Tests.Building;

public sealed class DesktopCameraToolsTests : IDisposable
{
    /// <summary>
    /// Counts the frame in which the key goes down, which is why the queue idles for one frame less
    /// before the key comes up.
    /// </summary>
    private const int HeldFrames = 30;
    private readonly GameHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(Key.W, 0f, 0f, 1f)]
    [InlineData(Key.S, 0f, 0f, -1f)]
    [InlineData(Key.D, 1f, 0f, 0f)]
    [InlineData(Key.A, -1f, 0f, 0f)]
    public void Keys_pan_the_camera_along_the_world_axes(Key key, float x, float y, float z)
    {
        var controller = host.World.CreateObject("Camera").AddComponent<CameraController>();
        controller.Transform.Position = new Vector3(1f, 10f, -5f);
        // The camera is pitched and turned on purpose. Panning along its own axes would send W
        // sideways and downwards, while the expected offset lies on one world axis alone.
        controller.Transform.EulerAngles = new Vector3(55f, 30f, 0f);

        host.Input.KeyDown(key).Idle(HeldFrames - 1).KeyUp(key);
        host.PlayInput();

        var expected = new Vector3(1f, 10f, -5f) + (new Vector3(x, y, z) * (float)(20.0 * HeldFrames * GameHost.DefaultFrameSeconds));
        AssertClose(expected, controller.Transform.Position);
    }

    [Theory]
    [InlineData(2f, -2f)]
    [InlineData(-3f, 3f)]
    public void The_wheel_lowers_the_camera_for_a_step_away(float wheel, float rise)
    {
        var controller = host.World.CreateObject("Camera").AddComponent<CameraController>();
        // At this speed one wheel unit is worth one unit of height with the sign turned round: 2
        // gives -2 and -3 gives 3.
        controller.scrollSpeed = 60f;

        host.Input.Wheel(wheel);
        host.PlayInput();

        AssertClose(new Vector3(0f, rise, 0f), controller.Transform.Position);
    }

    /// <summary>
    /// Each row holds the snap point's local position and angles, the target's position and angles,
    /// and whether the steps are tapped one by one.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool> SnapCases => new()
    {
        { new Vector3(0f, 0f, 2f), new Vector3(0f, 180f, 0f), new Vector3(3f, 0f, -1f), new Vector3(0f, 90f, 0f), false },
        { new Vector3(0.5f, 0.25f, -2f), new Vector3(0f, 0f, 0f), new Vector3(-2f, 1f, 4f), new Vector3(0f, 270f, 0f), true },
        { new Vector3(1f, 2f, 3f), new Vector3(20f, 40f, 10f), new Vector3(5f, 0.5f, -3f), new Vector3(15f, 200f, 5f), false },
        { new Vector3(-1f, 0f, 1.5f), new Vector3(350f, 95f, 30f), new Vector3(0f, 0f, 0f), new Vector3(0f, 45f, 0f), true },
    };

    /// <summary>
    /// The tester plays a piece whose snap point sits at a pose inside it: the snap point is placed
    /// at its target (under a parent standing for the board's snap point), and the piece must end
    /// where the snap puts it: turned by the snap point's world rotation times the inverse of its
    /// inner rotation, and moved back from the snap point by its inner position under that turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(SnapCases))]
    public void The_alignment_steps_put_the_piece_where_the_snap_does(Vector3 local, Vector3 localEuler, Vector3 parentPosition, Vector3 parentEuler, bool oneKeyAtATime)
    {
        var parent = host.World.CreateObject("Target snap point");
        parent.Transform.Position = parentPosition;
        parent.Transform.EulerAngles = parentEuler;
        var snapPoint = host.World.CreateObject("Front", parent.Transform).Transform;
        snapPoint.LocalPosition = local;
        snapPoint.LocalEulerAngles = localEuler;
        // Read before any key is played, because the steps turn the snap point itself.
        var inner = snapPoint.LocalRotation;
        var piece = host.World.CreateObject("Piece");
        // The piece stays inactive until follow is set, so the component is first activated with
        // its target in place.
        piece.SetActive(false);
        var tester = piece.AddComponent<Follow>();
        tester.follow = snapPoint;
        piece.SetActive(true);
        // The tuple keeps the starting world pose as values; reading the transform after the input
        // would give the pose the steps left behind.
        var snapWorld = (snapPoint.Position, snapPoint.Rotation);

        if (oneKeyAtATime)
        {
            foreach (var key in new[] { Key.One, Key.Two, Key.Three, Key.Four, Key.Five, Key.Six })
            {
                host.Input.Tap(key);
            }
        }
        else
        {
            // A alone has to reach the same pose as keys One to Six tapped in order.
            host.Input.Tap(Key.A);
        }

        host.PlayInput();

        // This works out to the target's own pose. In the first row the snap point's world yaw is
        // 90 + 180 = 270, undoing the inner 180 leaves 90, and taking the turned local offset off
        // again leads back to (3, 0, -1).
        var rotation = snapWorld.Rotation * Quaternion.Inverse(inner);
        var position = snapWorld.Position - Vector3.Transform(local, rotation);
        AssertClose(position, piece.Transform.Position);
        // Compared as an angle because a quaternion and its negative describe the same turn, so
        // their components may differ.
        Assert.True(Euler.Angle(rotation, piece.Transform.Rotation) < 0.05f, $"{Euler.Angle(rotation, piece.Transform.Rotation)} degrees off");
        AssertClose(local, snapPoint.LocalPosition);
        Assert.True(Euler.Angle(inner, snapPoint.LocalRotation) < 0.05f);
    }

    /// <summary>
    /// Looks at the state between steps, which the full sequence can't show: the first key brings
    /// the piece to the snap point without turning it, and the second straightens the snap point
    /// without moving the piece.
    /// </summary>
    [Fact]
    public void Each_key_runs_one_step()
    {
        var snapPoint = host.World.CreateObject("Front").Transform;
        snapPoint.Position = new Vector3(4f, 0f, 1f);
        snapPoint.EulerAngles = new Vector3(0f, 90f, 0f);
        var piece = host.World.CreateObject("Piece");
        piece.SetActive(false);
        piece.AddComponent<Follow>().follow = snapPoint;
        piece.SetActive(true);

        host.Input.Tap(Key.One);
        host.PlayInput();
        AssertClose(new Vector3(4f, 0f, 1f), piece.Transform.Position);
        Assert.Equal(Quaternion.Identity, piece.Transform.Rotation);

        host.Input.Tap(Key.Two);
        host.PlayInput();
        Assert.True(Euler.Angle(Quaternion.Identity, snapPoint.Rotation) < 0.05f);
        AssertClose(new Vector3(4f, 0f, 1f), piece.Transform.Position);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
