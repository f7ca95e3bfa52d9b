using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.AR;

/// <summary>
/// The phone held in the room, moved with the mouse: a drag with the right button (or with the
/// left one on open view, not on a control) turns it, the wheel steps closer or back along the
/// floor, and W/A/S/D step about. It stays inside the room at a held height, and a slight hand
/// sway keeps the image from looking like a fixed render. Pose is in metres under the origin.
/// </summary>
public sealed class ARCameraController : Component
{
    /// <summary>Pixels a left press must travel before it counts as turning rather than a tap.</summary>
    public const float DragSlop = 10f;

    public float Yaw;
    public float Pitch = 30f;
    public Vector3 Position = new(0f, 1.45f, -1.5f);

    /// <summary>Degrees turned per pixel dragged.</summary>
    public float LookSpeed = 0.18f;

    /// <summary>Metres stepped per wheel notch.</summary>
    public float StepPerNotch = 0.12f;

    public float WalkSpeed = 1.2f;

    /// <summary>Degrees of the hand's sway; 0 holds the camera still (tests).</summary>
    public float Sway = 0.12f;

    public Vector2 RoomHalfSize = new(2.7f, 2.7f);
    public float MinHeight = 0.35f;
    public float MaxHeight = 2.2f;

    /// <summary>Turning speed over the last frame, degrees a second.</summary>
    public float AngularSpeed { get; private set; }

    /// <summary>Moving speed over the last frame, metres a second.</summary>
    public float LinearSpeed { get; private set; }

    private bool leftPressed;
    private bool leftTurning;
    private bool leftOnUi;
    private Vector2 leftFrom;

    /// <summary>Points the camera at a room point (metres), from where it stands.</summary>
    public void LookAt(Vector3 metres)
    {
        var d = metres - Position;
        Yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        Pitch = -MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
        Apply(0f);
    }

    protected internal override void Start() => Apply(0f);

    protected internal override void Update()
    {
        var input = Input;
        var delta = input.MouseDelta;
        var turn = Vector2.Zero;
        if (input.GetMouseButton(1))
        {
            turn = delta;
        }

        if (input.GetMouseButtonDown(0))
        {
            leftPressed = true;
            leftTurning = false;
            leftOnUi = input.IsPointerOverUI;
            leftFrom = input.MousePosition;
        }
        else if (leftPressed && input.GetMouseButton(0))
        {
            if (!leftOnUi && !leftTurning && Vector2.Distance(leftFrom, input.MousePosition) > DragSlop)
            {
                leftTurning = true;
            }

            if (leftTurning)
            {
                turn = delta;
            }
        }
        else
        {
            leftPressed = false;
            leftTurning = false;
        }

        var yawBefore = Yaw;
        var pitchBefore = Pitch;
        var before = Position;
        Yaw += turn.X * LookSpeed;
        Pitch = Math.Clamp(Pitch + (turn.Y * LookSpeed), -60f, 85f);

        var forward = Forward();
        var flat = new Vector3(forward.X, 0f, forward.Z);
        flat = flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var right = new Vector3(flat.Z, 0f, -flat.X);
        // A step is taken along the floor: leaning in keeps the phone at the height it is held.
        if (!input.IsPointerOverUI && input.MouseWheel != 0f)
        {
            Position += flat * (input.MouseWheel * StepPerNotch);
        }

        var dt = Time.DeltaTime;
        var walk = Vector3.Zero;
        walk += input.GetKey(Key.W) ? flat : Vector3.Zero;
        walk -= input.GetKey(Key.S) ? flat : Vector3.Zero;
        walk += input.GetKey(Key.D) ? right : Vector3.Zero;
        walk -= input.GetKey(Key.A) ? right : Vector3.Zero;
        Position += walk * (WalkSpeed * dt);
        Position = new Vector3(
            Math.Clamp(Position.X, -RoomHalfSize.X, RoomHalfSize.X),
            Math.Clamp(Position.Y, MinHeight, MaxHeight),
            Math.Clamp(Position.Z, -RoomHalfSize.Y, RoomHalfSize.Y));

        Apply(Time.Time);
        if (dt > 0f)
        {
            AngularSpeed = (MathF.Abs(Yaw - yawBefore) + MathF.Abs(Pitch - pitchBefore)) / dt;
            LinearSpeed = Vector3.Distance(before, Position) / dt;
        }
    }

    private Vector3 Forward() => Vector3.Transform(Vector3.UnitZ, Euler.FromEuler(new Vector3(Pitch, Yaw, 0f)));

    private void Apply(float time)
    {
        var swayPitch = Sway * MathF.Sin(time * 1.3f);
        var swayYaw = Sway * MathF.Sin((time * 0.9f) + 1f);
        Transform.LocalPosition = Position;
        Transform.LocalRotation = Euler.FromEuler(new Vector3(Pitch + swayPitch, Yaw + swayYaw, 0f));
    }
}
