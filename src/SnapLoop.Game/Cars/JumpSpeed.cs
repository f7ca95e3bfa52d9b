using System.Numerics;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Cars;

/// <summary>
/// The run-up of a jump piece: a car on it, heading along it, is held to the speed that flies it
/// from the kicker's lip well down the landing. Faster, a toy car clears the landing and
/// comes down off the road beyond it; slower, it drops into the gap. It is read by the car's
/// driver (<see cref="CarAIControl"/>); it has no collider of its own, so it takes no part in
/// the board's presses or in the pieces' overlap checks.
/// </summary>
public sealed class JumpSpeed : Component
{
    /// <summary>How far back from the piece's entry the run-up reaches, so a car coming in fast has room to brake.</summary>
    public const float RunUpBefore = 2.5f;

    /// <summary>Half the run-up's width: the road and a little more.</summary>
    public const float HalfWidth = 1.2f;

    /// <summary>
    /// Where along the landing the flight is aimed, from its start (0) to the piece's end (1). A
    /// car pitches forward over the lip as its front wheels leave it first, so it comes down shorter
    /// than a point thrown from the lip would: the aim is well down the landing.
    /// </summary>
    public const float LandingShare = 0.75f;

    /// <summary>Metres per second at the lip.</summary>
    public float speed = 6f;

    /// <summary>The lip's distance from the piece's entry, along its forward.</summary>
    public float lip;

    /// <summary>True when a car at <paramref name="position"/> heading <paramref name="forward"/> is on this run-up.</summary>
    public bool Holds(Vector3 position, Vector3 forward)
    {
        var t = Transform;
        if (Vector3.Dot(forward, t.Forward) < 0.5f)
        {
            return false;
        }

        var local = t.InverseTransformPoint(position);
        return local.Z >= -RunUpBefore && local.Z <= lip && MathF.Abs(local.X) <= HalfWidth;
    }

    /// <summary>The take-off speed for a jump kind: the ballistic flight from its lip, along the kicker, to <see cref="LandingShare"/> of the way down its landing.</summary>
    public static float TakeOffSpeed(PieceKind kind, float gravity = 9.81f)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var line = kind.Line;
        var lip = line.FrameAt(line.DistanceAtZ(kind.LipZ));
        var landing = line.FrameAt(line.DistanceAtZ(kind.LandingZ + ((kind.Exit.Z - kind.LandingZ) * LandingShare)));
        var dz = landing.Position.Z - lip.Position.Z;
        var dy = landing.Position.Y - lip.Position.Y;
        var forward = Vector3.Normalize(new Vector3(0f, lip.Forward.Y, lip.Forward.Z));
        var cos2 = forward.Z * forward.Z;
        var rise = (dz * forward.Y / forward.Z) - dy;
        return rise <= 1e-4f || cos2 <= 1e-4f ? 0f : MathF.Sqrt(gravity * dz * dz / (2f * cos2 * rise));
    }
}
