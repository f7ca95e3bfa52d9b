using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Building;

/// <summary>
/// The touch-driven camera over the board. A one-finger drag (the mouse on the desktop) grabs the
/// ground: the ground point under the finger stays under it while the camera slides over the
/// board at its height and tilt. Released with speed, the camera glides on and slows down. While
/// it is on, the point the camera looks at on the ground is held inside the boundary rectangle
/// (a camera placed outside slides back in), and the camera closes on where the drag puts it at
/// the rate of <see cref="FollowFactor"/>. A camera placed by someone else is taken as it stands.
/// It keeps out of the way while a piece is in hand (<see cref="GameManager.UIOpen"/>), while a
/// dialogue is open and while the pointer is on a UI control. Zoom belongs to the pinch on top of
/// it; this facility only holds the field of view inside its zoom limits.
/// </summary>
public sealed class TouchCamera : Component
{
    /// <summary>Height of the ground plane the drag grabs and the boundaries lie on.</summary>
    public float GroundHeight;

    /// <summary>How quickly a glide dies out: the rate, per second, of its exponential decay.</summary>
    public float InertiaDamping = 4f;

    /// <summary>A glide slower than this (world units per second) stops.</summary>
    public float InertiaStopSpeed = 0.05f;

    private const float VelocitySmoothing = 0.5f;

    private Vector2 boundaryMin = new(-20f, -20f);
    private Vector2 boundaryMax = new(20f, 20f);
    private bool dragEnabled = true;
    private bool touchInputEnabled = true;
    private bool dragging;
    private Vector3 target;
    private Vector3 lastWritten;
    private bool hasWritten;
    private Vector2 dragVelocity;
    private Vector2 glideVelocity;

    /// <summary>Corner of the boundary rectangle with the smallest x and z (left, bottom).</summary>
    public Vector2 BoundaryMin
    {
        get => boundaryMin;
        set => boundaryMin = value;
    }

    /// <summary>Corner of the boundary rectangle with the largest x and z (right, top).</summary>
    public Vector2 BoundaryMax
    {
        get => boundaryMax;
        set => boundaryMax = value;
    }

    /// <summary>Widest field of view in degrees.</summary>
    public float ZoomMax { get; set; } = 90f;

    /// <summary>Narrowest field of view in degrees.</summary>
    public float ZoomMin { get; set; } = CameraDragMove.MinFieldOfView;

    /// <summary>Rate, per second, at which the camera closes on its drag target; 0 or less follows at once.</summary>
    public float FollowFactor { get; set; } = 8f;

    /// <summary>Off: the camera does not move at all; a drag or glide in progress stops where it is.</summary>
    public bool DragEnabled
    {
        get => dragEnabled;
        set
        {
            dragEnabled = value;
            if (!value)
            {
                StopMotion();
            }
        }
    }

    /// <summary>Off: touches are not read; a drag in progress ends without a glide.</summary>
    public bool TouchInputEnabled
    {
        get => touchInputEnabled;
        set
        {
            touchInputEnabled = value;
            if (!value)
            {
                dragging = false;
                glideVelocity = Vector2.Zero;
            }
        }
    }

    public bool IsDragging => dragging;

    public bool IsGliding => glideVelocity != Vector2.Zero;

    /// <summary>Where the drag wants the camera; the camera closes on it at the follow rate.</summary>
    public Vector3 Target => target;

    protected override void OnEnable() => StopMotion();

    protected override void OnDisable() => StopMotion();

    protected override void LateUpdate()
    {
        var position = Transform.Position;

        // Someone else placed the camera (the scene setup, a loot box): start again from there.
        if (!hasWritten || position != lastWritten)
        {
            target = position;
            glideVelocity = Vector2.Zero;
        }

        if (!dragEnabled)
        {
            StopMotion();
            return;
        }

        if (GameManager.UIOpen || GameManager.IsDialogue)
        {
            dragging = false;
            glideVelocity = Vector2.Zero;
            target = position;
            Settle(position);
            return;
        }

        var dt = Time.DeltaTime;
        if (touchInputEnabled)
        {
            ReadTouch(dt);
        }

        if (!dragging && glideVelocity != Vector2.Zero)
        {
            target.X += glideVelocity.X * dt;
            target.Z += glideVelocity.Y * dt;
            glideVelocity *= MathF.Exp(-InertiaDamping * dt);
            if (glideVelocity.LengthSquared() < InertiaStopSpeed * InertiaStopSpeed)
            {
                glideVelocity = Vector2.Zero;
            }
        }

        ClampTarget(position.Y);
        Approach(position, dt);
        HoldZoomLimits();
    }

    private void ReadTouch(float dt)
    {
        if (Input.TouchCount == 0)
        {
            EndDrag();
            return;
        }

        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                glideVelocity = Vector2.Zero;
                dragVelocity = Vector2.Zero;
                dragging = !Input.IsPointerOverUI;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!dragging || Input.IsPointerOverUI)
                {
                    break;
                }

                var moved = GroundDelta(touch);
                target.X += moved.X;
                target.Z += moved.Y;
                if (dt > 0f)
                {
                    dragVelocity = Vector2.Lerp(dragVelocity, moved / dt, VelocitySmoothing);
                }

                break;
            default:
                EndDrag();
                break;
        }
    }

    private void EndDrag()
    {
        if (!dragging)
        {
            return;
        }

        dragging = false;
        glideVelocity = InertiaDamping > 0f ? dragVelocity : Vector2.Zero;
        dragVelocity = Vector2.Zero;
    }

    /// <summary>
    /// How far the ground moved under the finger this frame, turned round so that the camera
    /// follows the grab (x and z). The camera only slides parallel to the ground, which leaves the
    /// difference of two ground points unchanged, so rays from its present pose are good for both.
    /// </summary>
    private Vector2 GroundDelta(Touch touch)
    {
        var camera = GetComponent<Camera>();
        if (camera is null || !camera.IsAlive() || touch.DeltaPosition == Vector2.Zero)
        {
            return Vector2.Zero;
        }

        if (!GroundPoint(camera, touch.Position - touch.DeltaPosition, out var before) ||
            !GroundPoint(camera, touch.Position, out var now))
        {
            return Vector2.Zero;
        }

        return new Vector2(before.X - now.X, before.Z - now.Z);
    }

    private bool GroundPoint(Camera camera, Vector2 screen, out Vector3 point)
    {
        var ray = camera.ScreenPointToRay(screen);
        point = default;
        if (ray.Direction.Y > -1e-5f)
        {
            return false;
        }

        var distance = (GroundHeight - ray.Origin.Y) / ray.Direction.Y;
        if (distance < 0f)
        {
            return false;
        }

        point = ray.GetPoint(distance);
        return true;
    }

    /// <summary>Keeps the ground point the camera looks at, seen from the target, inside the boundary rectangle.</summary>
    private void ClampTarget(float height)
    {
        var forward = Transform.Forward;
        var look = Vector2.Zero;
        if (forward.Y < -1e-5f)
        {
            var distance = (GroundHeight - height) / forward.Y;
            if (distance > 0f)
            {
                look = new Vector2(forward.X, forward.Z) * distance;
            }
        }

        var minX = MathF.Min(boundaryMin.X, boundaryMax.X);
        var maxX = MathF.Max(boundaryMin.X, boundaryMax.X);
        var minZ = MathF.Min(boundaryMin.Y, boundaryMax.Y);
        var maxZ = MathF.Max(boundaryMin.Y, boundaryMax.Y);
        var lookX = target.X + look.X;
        var lookZ = target.Z + look.Y;
        var clampedX = Math.Clamp(lookX, minX, maxX);
        var clampedZ = Math.Clamp(lookZ, minZ, maxZ);
        if (clampedX != lookX)
        {
            target.X = clampedX - look.X;
            glideVelocity.X = 0f;
        }

        if (clampedZ != lookZ)
        {
            target.Z = clampedZ - look.Y;
            glideVelocity.Y = 0f;
        }
    }

    private void Approach(Vector3 position, float dt)
    {
        target.Y = position.Y;
        var next = FollowFactor > 0f
            ? position + ((target - position) * (1f - MathF.Exp(-FollowFactor * dt)))
            : target;
        if (Vector3.DistanceSquared(next, target) < 1e-6f)
        {
            next = target;
        }

        Settle(next);
    }

    private void Settle(Vector3 position)
    {
        if (position != Transform.Position)
        {
            Transform.Position = position;
        }

        lastWritten = Transform.Position;
        hasWritten = true;
    }

    /// <summary>Limits that make no range (a configuration of zeros) are not applied.</summary>
    private void HoldZoomLimits()
    {
        var camera = GetComponent<Camera>();
        if (camera is null || camera.Orthographic || ZoomMin <= 0f || ZoomMax < ZoomMin)
        {
            return;
        }

        var fov = camera.FieldOfView;
        var held = Math.Clamp(fov, ZoomMin, ZoomMax);
        if (held != fov)
        {
            camera.FieldOfView = held;
        }
    }

    private void StopMotion()
    {
        dragging = false;
        dragVelocity = Vector2.Zero;
        glideVelocity = Vector2.Zero;
        hasWritten = false;
    }
}
