using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Building;

/// <summary>
/// Pinch-to-zoom on the build camera, on top of the touch camera's one-finger drag: two fingers
/// moving apart narrow the field of view, moving together widen it, always within 30 to 90
/// degrees. It stays out of the way while a finger is on the track (the track's own touch handling
/// wins), while a piece is in hand and while a dialogue is open. The desktop has one pointer, so
/// the wheel stands in for the pinch: a step away from the player zooms in as fingers spreading by
/// <see cref="wheelPinchDistance"/> pixels would.
/// </summary>
public class CameraDragMove : Component
{
    public const string TrackPieceTag = "TrackPiece";
    public const float MinFieldOfView = 30f;
    public const float MaxFieldOfView = 90f;
    private const int MaxTouches = 10;

    /// <summary>The camera whose field of view changes; the main camera when not set.</summary>
    public Camera? Camera;

    public SceneObject? CameraRig;

    public bool Rotate;

    /// <summary>The plane the plane operations meet camera rays on; one finger puts it through the camera, facing the camera's up.</summary>
    protected Plane Plane;

    private float touchesPrevPosDifference;
    private float touchesCurPosDifference;
    private float zoomModifier;
    private Vector2 firstTouchPrevPos;
    private Vector2 secondTouchPrevPos;

    public float zoomModifierSpeed = 0.1f;

    /// <summary>How far apart, in pixels, two fingers would spread for the zoom of one wheel step.</summary>
    public float wheelPinchDistance = 50f;

    private readonly Touch[] touches = new Touch[MaxTouches];

    protected override void LateUpdate()
    {
        var count = Math.Min(Input.TouchCount, MaxTouches);
        for (var i = 0; i < count; i++)
        {
            touches[i] = Input.GetTouch(i);
        }

        Zoom(touches.AsSpan(0, count), Input.MouseWheel, Input.MousePosition, Input.IsPointerOverUI);
    }

    /// <summary>
    /// One frame of the zoom from that frame's touches, wheel and pointer. Every frame runs it
    /// from the input; it takes the input as values so that two fingers, which the desktop cannot
    /// produce, can be played too.
    /// </summary>
    internal void Zoom(ReadOnlySpan<Touch> frameTouches, float wheel, Vector2 pointer, bool pointerOverUI)
    {
        if (GameManager.IsDialogue)
        {
            return;
        }

        var rayCamera = World.Graphics.MainCamera;
        foreach (var touch in frameTouches)
        {
            if (touch.Phase != TouchPhase.Began && touch.Phase != TouchPhase.Moved)
            {
                continue;
            }

            DebugLogger.LogMessage("MyLOGs : inside camera ");
            if (OnTrackPiece(rayCamera, touch.Position))
            {
                DebugLogger.LogMessage("MyLOGs : inside camera return ");
                return;
            }
        }

        if (wheel != 0f && OnTrackPiece(rayCamera, pointer))
        {
            return;
        }

        if (GameManager.UIOpen)
        {
            return;
        }

        var camera = ZoomCamera();
        if (camera is null)
        {
            return;
        }

        if (frameTouches.Length == 1)
        {
            var up = camera.Transform.Up;
            Plane = new Plane(up, -Vector3.Dot(up, camera.Transform.Position));
        }

        if (frameTouches.Length == 2)
        {
            var first = frameTouches[0];
            var second = frameTouches[1];
            firstTouchPrevPos = first.Position - first.DeltaPosition;
            secondTouchPrevPos = second.Position - second.DeltaPosition;
            touchesPrevPosDifference = (firstTouchPrevPos - secondTouchPrevPos).Length();
            touchesCurPosDifference = (first.Position - second.Position).Length();
            zoomModifier = (first.DeltaPosition - second.DeltaPosition).Length() * zoomModifierSpeed;
            if (touchesPrevPosDifference > touchesCurPosDifference)
            {
                camera.FieldOfView += zoomModifier;
            }

            if (touchesPrevPosDifference < touchesCurPosDifference)
            {
                camera.FieldOfView -= zoomModifier;
            }
        }

        // The palette's scroll views take the wheel over UI; it zooms only over the board.
        if (wheel != 0f && !pointerOverUI)
        {
            camera.FieldOfView -= wheel * wheelPinchDistance * zoomModifierSpeed;
        }

        camera.FieldOfView = Math.Clamp(camera.FieldOfView, MinFieldOfView, MaxFieldOfView);
    }

    /// <summary>How far the touch moved across <see cref="Plane"/> this frame (previous hit minus current hit), or zero.</summary>
    public Vector3 PlanePositionDelta(Touch touch)
    {
        if (touch.Phase != TouchPhase.Moved)
        {
            return Vector3.Zero;
        }

        var camera = ZoomCamera();
        if (camera is null)
        {
            return Vector3.Zero;
        }

        if (PlaneHit(camera, touch.Position - touch.DeltaPosition, out var before) &&
            PlaneHit(camera, touch.Position, out var now))
        {
            return before - now;
        }

        return Vector3.Zero;
    }

    /// <summary>Where the ray through the screen point meets <see cref="Plane"/>, or zero.</summary>
    public Vector3 PlanePosition(Vector2 screenPosition)
    {
        var camera = ZoomCamera();
        return camera is not null && PlaneHit(camera, screenPosition, out var point) ? point : Vector3.Zero;
    }

    private Camera? ZoomCamera()
    {
        if (!Camera.IsAlive())
        {
            Camera = World.Graphics.MainCamera;
        }

        return Camera.IsAlive() ? Camera : null;
    }

    private bool OnTrackPiece(Camera? camera, Vector2 screen)
    {
        if (!camera.IsAlive())
        {
            return false;
        }

        return World.Physics.Raycast(camera.ScreenPointToRay(screen), out RaycastHit hit) &&
            hit.SceneObject.CompareTag(TrackPieceTag);
    }

    private bool PlaneHit(Camera camera, Vector2 screen, out Vector3 point)
    {
        var ray = camera.ScreenPointToRay(screen);
        point = default;
        var facing = Vector3.Dot(Plane.Normal, ray.Direction);
        if (MathF.Abs(facing) < 1e-6f)
        {
            return false;
        }

        var distance = -(Vector3.Dot(Plane.Normal, ray.Origin) + Plane.D) / facing;
        if (distance < 0f)
        {
            return false;
        }

        point = ray.GetPoint(distance);
        return true;
    }
}
