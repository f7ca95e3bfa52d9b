/*
 * Checks how a CameraDragMove turns screen points into points on its plane, and which plane a
 * one-finger press gives it. A nested subclass exposes the inherited Plane, so a test can either
 * lay it on the ground, where camera rays hit it, or read what the component set. Expected points
 * come from the shared BoardCameraScene.
 */
using System.Numerics;
using SnapLoop.Game.Building;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Tests.Building;

[Collection(BuildCameraCollection.Name)]
public sealed class PlaneOperationsTests : IDisposable
{
    private readonly BoardCameraScene scene = new(withPiece: false);

    /// <summary>The zoom with its plane laid on the ground, so camera rays meet it in front.</summary>
    private sealed class GroundPlaneDragMove : CameraDragMove
    {
        /// <summary>
        /// Normal up and distance zero make this the plane y = 0.
        /// </summary>
        public void LayOnGround() => Plane = new Plane(Vector3.UnitY, 0f);

        public Plane Current => Plane;
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void Plane_operations_meet_camera_rays_on_the_plane()
    {
        var zoom = scene.Camera.SceneObject.AddComponent<GroundPlaneDragMove>();
        zoom.LayOnGround();
        var from = new Vector2(500f, 400f);
        var to = new Vector2(560f, 380f);

        Assert.True(Vector3.Distance(scene.LookPoint(), zoom.PlanePosition(BoardCameraScene.Centre)) < 1e-3f);
        // The touch is at 560, 380 with a delta of 60, -20, so it came from 500, 400. The result
        // is old ground point minus new, the way a camera must move to keep the ground under the
        // finger.
        var moved = zoom.PlanePositionDelta(new Touch(0, to, to - from, TouchPhase.Moved));
        Assert.True(Vector3.Distance(scene.Ground(from) - scene.Ground(to), moved) < 1e-3f, $"{moved}");
        // The delta is still non-zero here, so the zero result comes from the phase alone.
        Assert.Equal(Vector3.Zero, zoom.PlanePositionDelta(new Touch(0, to, to - from, TouchPhase.Stationary)));
    }

    [Fact]
    public void One_finger_lays_the_plane_through_the_camera_facing_its_up()
    {
        var zoom = scene.Camera.SceneObject.AddComponent<GroundPlaneDragMove>();

        scene.Host.Input.Press(BoardCameraScene.OffPiece).Idle(2).Release();
        scene.Host.PlayInput();

        var up = scene.Camera.Transform.Up;
        Assert.True(Vector3.Distance(up, zoom.Current.Normal) < 1e-5f);
        // A point lies on a plane when its dot product with the normal plus D is zero.
        Assert.Equal(0f, Vector3.Dot(up, scene.Camera.Transform.Position) + zoom.Current.D, 3);
        // Rays from the camera run along that plane or away from it, never into it ahead.
        Assert.Equal(Vector3.Zero, zoom.PlanePosition(BoardCameraScene.OffPiece));
    }
}
