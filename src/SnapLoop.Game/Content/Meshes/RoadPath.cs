using System.Numerics;
using SnapLoop.Game.Track.Shapes;

namespace SnapLoop.Game.Content.Meshes;

/// <summary>
/// A kind's centre line as the road builder walks it: frames by distance, with the two ends
/// pinned to the grid so every piece's end cross-section is the same. Roads that stay upright
/// are cut in vertical planes (a ramp's sides stay plumb, and a sloped end meets a flat one
/// without a step); roads that turn over, as in a loop, follow the line's own up.
/// </summary>
internal sealed class RoadPath
{
    // Enough segments that a loop looks round, few enough that the longest piece keeps to its budget.
    private const float BaseStep = 0.5f;
    private const float BankedStep = 0.36f;
    private const int MaxSegments = 84;

    public RoadPath(PieceKind kind)
    {
        Kind = kind;
        Line = kind.Line;
        Length = Line.Length;
        GroundY = MathF.Min(0f, MathF.Min(Line.Start.Y, Line.End.Y));
        for (var i = 0; i <= 64 && !Banked; i++)
        {
            Banked = Line.FrameAt(Length * i / 64f).Up.Y < 0.5f;
        }

        // Loops bend tightest, so they get the finest steps the budget allows.
        Step = MathF.Max(Banked ? BankedStep : BaseStep, Length / MaxSegments);
    }

    public PieceKind Kind { get; }

    public CentreLine Line { get; }

    public float Length { get; }

    /// <summary>The usual length of one road segment (and one kerb stripe).</summary>
    public float Step { get; }

    /// <summary>Supports stand on the lowest end's level: a descending piece is laid from above.</summary>
    public float GroundY { get; }

    /// <summary>The road turns over somewhere (a loop), so its cross-section follows the line's own up.</summary>
    public bool Banked { get; }

    public static Vector3 Heading(float yawDegrees)
    {
        var a = yawDegrees * MathF.PI / 180f;
        var f = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));

        // Grid headings come out exact rather than 1e-8 off.
        return new Vector3(MathF.Round(f.X, 6), 0f, MathF.Round(f.Z, 6));
    }

    public RoadFrame FrameAt(float distance)
    {
        if (distance <= 0f)
        {
            return new RoadFrame(Line.Start, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        }

        if (distance >= Length)
        {
            var heading = Heading(Kind.ExitYaw);
            return new RoadFrame(Line.End, heading, Vector3.Cross(Vector3.UnitY, heading), Vector3.UnitY);
        }

        var f = Line.FrameAt(distance);
        if (Banked)
        {
            return new RoadFrame(f.Position, f.Forward, f.Right, f.Up);
        }

        return new RoadFrame(f.Position, f.Forward, Vector3.Cross(Vector3.UnitY, Level(f.Forward)), Vector3.UnitY);
    }

    /// <summary>The upright frame at a distance: heading flattened, up vertical (for supports).</summary>
    public RoadFrame FlatFrameAt(float distance)
    {
        var f = FrameAt(distance);
        var flat = Level(f.Forward);
        return new RoadFrame(f.Position, flat, Vector3.Cross(Vector3.UnitY, flat), Vector3.UnitY);
    }

    /// <summary>Splits [from, to] into segments of about <see cref="Step"/>, ends exact.</summary>
    public float[] Stations(float from, float to, float step = 0f)
    {
        var s = step > 0f ? step : Step;
        var n = Math.Max(1, (int)MathF.Ceiling(((to - from) / s) - 1e-3f));
        var d = new float[n + 1];
        for (var i = 0; i <= n; i++)
        {
            d[i] = i == n ? to : from + ((to - from) * i / n);
        }

        return d;
    }

    // A heading with its climb taken out (straight ahead where the road runs vertical).
    private static Vector3 Level(Vector3 forward)
    {
        var flat = new Vector3(forward.X, 0f, forward.Z);
        return flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }
}
