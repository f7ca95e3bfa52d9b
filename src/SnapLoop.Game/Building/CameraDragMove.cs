using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Building;

/// <summary>
/// Pinch-to-zoom on the build camera, on top of the touch camera's one-finger drag: two fingers
/// moving apart narrow the field of view, moving together widen it, within the touch camera's zoom
/// limits (the configuration's) or 12 to 90 degrees without one. The zoom closes in on what is
/// under the fingers: the camera slides over the board so that the ground point between them stays
/// there. It stays out of the way while a finger is on the track (the track's own touch handling
/// wins), while a piece is in hand and while a dialogue is open. The desktop has one pointer, so
/// the wheel stands in for the pinch: each step away from the player narrows the view by
/// <see cref="wheelZoomFactor"/>, towards the ground point under the pointer, over the track too
/// (a wheel is no press on it).
/// </summary>
public class CameraDragMove : Component
{
    public const string TrackPieceTag = "TrackPiece";
    public const float MinFieldOfView = 12f;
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

    /// <summary>What one wheel step away from the player multiplies the field of view by.</summary>
    public float wheelZoomFactor = 0.85f;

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

        if (GameManager.UIOpen)
        {
            return;
        }

        var camera = ZoomCamera();
        if (camera is null)
        {
            return;
        }

        var fieldOfView = camera.FieldOfView;
        var towards = pointer;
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
                fieldOfView += zoomModifier;
            }

            if (touchesPrevPosDifference < touchesCurPosDifference)
            {
                fieldOfView -= zoomModifier;
            }

            towards = (first.Position + second.Position) / 2f;
        }

        // The palette's scroll views take the wheel over UI; it zooms only over the board.
        if (wheel != 0f && !pointerOverUI)
        {
            fieldOfView *= MathF.Pow(wheelZoomFactor, wheel);
        }

        // Only a zoom the player asked for moves the view; holding a field of view set from
        // elsewhere inside the limits leaves the camera where it is.
        var asked = fieldOfView != camera.FieldOfView;
        var (narrowest, widest) = Limits(camera);
        fieldOfView = Math.Clamp(fieldOfView, narrowest, widest);
        if (fieldOfView == camera.FieldOfView)
        {
            return;
        }

        if (asked)
        {
            ZoomTowards(camera, fieldOfView, towards);
        }
        else
        {
            camera.FieldOfView = fieldOfView;
        }
    }

    /// <summary>
    /// Sets the field of view and slides the camera over the board (at its height and tilt) so that
    /// the ground point under <paramref name="screen"/> is still under it.
    /// </summary>
    private void ZoomTowards(Camera camera, float fieldOfView, Vector2 screen)
    {
        var ground = GetComponent<TouchCamera>()?.GroundHeight ?? 0f;
        var had = GroundPoint(camera, screen, ground, out var before);
        camera.FieldOfView = fieldOfView;
        if (had && GroundPoint(camera, screen, ground, out var after))
        {
            camera.Transform.Position += new Vector3(before.X - after.X, 0f, before.Z - after.Z);
        }
    }

    /// <summary>The touch camera's zoom limits when it has a range, the defaults otherwise.</summary>
    private (float Narrowest, float Widest) Limits(Camera camera)
    {
        if (camera.GetComponent<TouchCamera>() is { ZoomMin: > 0f } touch && touch.ZoomMax >= touch.ZoomMin)
        {
            return (touch.ZoomMin, touch.ZoomMax);
        }

        return (MinFieldOfView, MaxFieldOfView);
    }

    private static bool GroundPoint(Camera camera, Vector2 screen, float height, out Vector3 point)
    {
        var ray = camera.ScreenPointToRay(screen);
        point = default;
        if (ray.Direction.Y > -1e-5f)
        {
            return false;
        }

        var distance = (height - ray.Origin.Y) / ray.Direction.Y;
        if (distance < 0f)
        {
            return false;
        }

        point = ray.GetPoint(distance);
        return true;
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
