/*
 * Checks where ScenesManager.SetCameraPosition puts the board camera and which limits it hands to
 * the touch camera, with and without a configuration. Each test builds its own scene, spoils the
 * camera pose, makes the call and then compares through AssertPlaced.
 */
using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Game.Tests.Building;

[Collection(BuildCameraCollection.Name)]
public sealed class SetCameraPositionTests : IDisposable
{
    /// <summary>
    /// Assigned inside each test, because the two need different scene options. A new test must
    /// assign it before using Manager or ending, since both Manager and Dispose read it.
    /// </summary>
    private BoardCameraScene scene = null!;

    public void Dispose() => scene.Dispose();

    private ScenesManager Manager() => scene.World.CreateObject("ScenesManager").AddComponent<ScenesManager>();

    [Fact]
    public void The_configured_camera_gets_its_tilt_and_the_touch_camera_its_limits()
    {
        scene = new BoardCameraScene(withPiece: false);
        var config = scene.Composed.Config!;
        // Eight different values, so that a swapped pair shows up. Left and bottom form the
        // minimum corner (-4, -8), right and top the maximum corner (6, 15).
        config.CameraProperties = new CameraProperties
        {
            CameraAngle = 40f,
            TopBoundry = 15f,
            BottomBoundry = -8f,
            RightBoundry = 6f,
            LeftBoundry = -4f,
            FollowFactor = 3f,
            MaxZoom = 80f,
            MinZoom = 35f,
        };
        scene.Camera.Transform.Position = new Vector3(5f, 1f, 2f);
        // Pitch and yaw both start wrong, so the call has to replace the whole rotation and not
        // just the tilt.
        scene.Camera.Transform.EulerAngles = new Vector3(10f, 30f, 0f);

        // Capture has to begin before the call, or its log line would be missed.
        using var log = EngineLog.Capture();
        Manager().SetCameraPosition(scene.Camera);

        Assert.Contains(log.Lines, l => l.Text == "DEBUG LOGGER: Disabled position in SetCameraPosition function");
        AssertPlaced(40f);
        var touch = scene.TouchCamera;
        Assert.Equal(new Vector2(-4f, -8f), touch.BoundaryMin);
        Assert.Equal(new Vector2(6f, 15f), touch.BoundaryMax);
        Assert.Equal(80f, touch.ZoomMax);
        Assert.Equal(35f, touch.ZoomMin);
        Assert.Equal(3f, touch.FollowFactor);

        // The place looks inside the new area: the touch camera keeps it instead of pulling back to the old one.
        scene.Host.Step(30);
        AssertPlaced(40f);
    }

    [Fact]
    public void Without_a_configuration_the_camera_gets_the_default_tilt_and_the_fixed_place()
    {
        scene = new BoardCameraScene(withPiece: false, new GameOptions { Configuration = false });
        // The limits are copied before the call, so the later comparison shows that it left them
        // alone when there is no configuration to take them from.
        var limits = (scene.TouchCamera.BoundaryMin, scene.TouchCamera.BoundaryMax, scene.TouchCamera.FollowFactor);
        scene.Camera.Transform.Position = new Vector3(5f, 1f, 2f);

        Manager().SetCameraPosition(scene.Camera);

        AssertPlaced(55f);
        Assert.Equal(limits, (scene.TouchCamera.BoundaryMin, scene.TouchCamera.BoundaryMax, scene.TouchCamera.FollowFactor));
    }

    /// <summary>
    /// The position must match the constant exactly, while the angles, read back from a rotation,
    /// are compared to three decimals. Only the tilt differs between callers; yaw and roll must be
    /// zero.
    /// </summary>
    private void AssertPlaced(float angle)
    {
        var t = scene.Camera.Transform;
        Assert.Equal(ScenesManager.BoardCameraPosition, t.Position);
        Assert.Equal(angle, t.EulerAngles.X, 3);
        Assert.Equal(0f, t.EulerAngles.Y, 3);
        Assert.Equal(0f, t.EulerAngles.Z, 3);
    }
}
