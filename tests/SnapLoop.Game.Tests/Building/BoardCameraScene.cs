using System.Numerics;
using SnapLoop.Game.Building;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Building;

/// <summary>
/// A headless board under the build camera: the main camera where the scene setup puts it, with
/// the touch camera (over a wide pan area) and the pinch zoom on it, and one track piece on the ground at the centre of
/// the view, in the composed game.
/// </summary>
internal sealed class BoardCameraScene : IDisposable
{
    public static readonly Vector2 Centre = new(640f, 360f);

    public BoardCameraScene(bool withPiece = true, GameOptions? options = null)
    {
        Host = new GameHost();
        Composed = SnapLoopGame.Compose(World, options);
        var cameraObject = World.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        Camera = cameraObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        cameraObject.Transform.EulerAngles = new Vector3(ScenesManager.DefaultCameraAngle, 0f, 0f);
        cameraObject.Transform.Position = ScenesManager.BoardCameraPosition;
        TouchCamera = cameraObject.AddComponent<TouchCamera>();
        TouchCamera.BoundaryMin = new Vector2(-100f, -100f);
        TouchCamera.BoundaryMax = new Vector2(100f, 100f);
        DragMove = cameraObject.AddComponent<CameraDragMove>();

        if (withPiece)
        {
            var piece = World.CreateObject("Straight");
            piece.Tag = CameraDragMove.TrackPieceTag;
            piece.Transform.Position = LookPoint();
            piece.AddComponent<BoxCollider>().size = new Vector3(10f, 0.5f, 10f);
        }

        Host.Step();
    }

    public GameHost Host { get; }

    public ComposedGame Composed { get; }

    public World World => Host.World;

    public Camera Camera { get; }

    public TouchCamera TouchCamera { get; }

    public CameraDragMove DragMove { get; }

    /// <summary>A screen point well off the piece, over the open board.</summary>
    public static Vector2 OffPiece => new(260f, 560f);

    /// <summary>Where the camera's view centre meets the ground.</summary>
    public Vector3 LookPoint() => Ground(Centre);

    public Vector3 Ground(Vector2 screen)
    {
        var ray = Camera.ScreenPointToRay(screen);
        return ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
    }

    public void Dispose() => Host.Dispose();
}
