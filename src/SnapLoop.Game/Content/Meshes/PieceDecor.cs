using System.Numerics;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Content.Meshes;

/// <summary>What makes a kind recognisable beside its road: supports, tunnel covers, hoops, pads, paint and the start gate.</summary>
internal static class PieceDecor
{
    private const float PillarHalf = 0.13f;
    private const float PillarSpacing = 1.8f;
    private const float MinimumClearance = 0.3f;

    /// <summary>
    /// Pillars down to the ground wherever the road between <paramref name="from"/> and
    /// <paramref name="to"/> is raised and upright, except where another stretch of the same
    /// road runs underneath.
    /// </summary>
    public static void Pillars(MeshAccumulator m, RoadPath path, float from, float to)
    {
        var span = to - from;
        var count = Math.Max(1, (int)MathF.Round(span / PillarSpacing));
        for (var k = 0; k < count; k++)
        {
            var d = from + (span * (k + 0.5f) / count);
            var f = path.FlatFrameAt(d);
            var top = f.Position.Y - RoadSweep.Thickness;
            var height = top - path.GroundY;
            if (height < MinimumClearance || path.FrameAt(d).Up.Y < 0.7f || RoadBelow(path, d))
            {
                continue;
            }

            // A touch into the deck, so a slope leaves no slit above the pillar.
            var columnTop = top + 0.05f;
            var mid = (columnTop + path.GroundY) / 2f;
            var centre = new Vector3(f.Position.X, mid, f.Position.Z);
            m.Box(centre, f.Right, Vector3.UnitY, f.Forward, new Vector3(PillarHalf, (columnTop - path.GroundY) / 2f, PillarHalf), PieceColors.Pillar, skip: Vector3.UnitY);
            var foot = new Vector3(f.Position.X, path.GroundY + 0.04f, f.Position.Z);
            m.Box(foot, f.Right, Vector3.UnitY, f.Forward, new Vector3(0.3f, 0.04f, 0.3f), PieceColors.PillarFoot, skip: -Vector3.UnitY);
            var saddle = new Vector3(f.Position.X, top - 0.05f, f.Position.Z);
            m.Box(saddle, f.Right, Vector3.UnitY, f.Forward, new Vector3(RoadSweep.HalfTrack * 0.85f, 0.05f, 0.11f), PieceColors.Pillar, skip: Vector3.UnitY);
        }
    }

    /// <summary>
    /// An arched cover over the road from <paramref name="from"/> to <paramref name="to"/>,
    /// standing on the kerbs: a thick shell, green outside, darker inside, white rims.
    /// </summary>
    public static void TunnelCover(MeshAccumulator m, RoadPath path, float from, float to)
    {
        const int arcs = 9;
        const float innerX = RoadSweep.HalfRoad + 0.06f;
        const float outerX = RoadSweep.HalfTrack;
        const float innerY = 1.0f;
        const float outerY = 1.14f;
        const float baseY = RoadSweep.KerbHeight;
        var d = path.Stations(from, to, 0.6f);
        Vector3 Inner(RoadFrame f, float t) => f.At(innerX * MathF.Cos(t), baseY + (innerY * MathF.Sin(t)));
        Vector3 Outer(RoadFrame f, float t) => f.At(outerX * MathF.Cos(t), baseY + (outerY * MathF.Sin(t)));
        Vector3 InNormal(RoadFrame f, float t) => -((f.Right * (MathF.Cos(t) / innerX)) + (f.Up * (MathF.Sin(t) / innerY)));
        Vector3 OutNormal(RoadFrame f, float t) => (f.Right * (MathF.Cos(t) / outerX)) + (f.Up * (MathF.Sin(t) / outerY));
        for (var i = 0; i + 1 < d.Length; i++)
        {
            var a = path.FrameAt(d[i]);
            var b = path.FrameAt(d[i + 1]);
            for (var k = 0; k < arcs; k++)
            {
                var t0 = MathF.PI * k / arcs;
                var t1 = MathF.PI * (k + 1) / arcs;
                m.Quad(Outer(a, t0), Outer(a, t1), Outer(b, t1), Outer(b, t0), OutNormal(a, t0), OutNormal(a, t1), OutNormal(b, t1), OutNormal(b, t0), PieceColors.TunnelOutside);
                m.Quad(Inner(a, t0), Inner(a, t1), Inner(b, t1), Inner(b, t0), InNormal(a, t0), InNormal(a, t1), InNormal(b, t1), InNormal(b, t0), PieceColors.TunnelInside);
            }

            m.Quad(Inner(a, 0), Outer(a, 0), Outer(b, 0), Inner(b, 0), -a.Up, PieceColors.TunnelInside);
            m.Quad(Inner(a, MathF.PI), Outer(a, MathF.PI), Outer(b, MathF.PI), Inner(b, MathF.PI), -a.Up, PieceColors.TunnelInside);
        }

        foreach (var (f, facing) in new[] { (path.FrameAt(from), -1f), (path.FrameAt(to), 1f) })
        {
            for (var k = 0; k < arcs; k++)
            {
                var t0 = MathF.PI * k / arcs;
                var t1 = MathF.PI * (k + 1) / arcs;
                m.Quad(Inner(f, t0), Outer(f, t0), Outer(f, t1), Inner(f, t1), f.Forward * facing, PieceColors.TunnelRim);
            }
        }
    }

    /// <summary>A hoop around the road at <paramref name="distance"/>, striped, for the car to drive through.</summary>
    public static void Hoop(MeshAccumulator m, RoadPath path, float distance, float radius, float centreHeight)
    {
        const int segments = 12;
        const float tube = 0.1f;
        var f = path.FrameAt(distance);
        var c = f.Position + (f.Up * centreHeight);
        Vector3 Radial(float a) => (f.Right * MathF.Cos(a)) + (f.Up * MathF.Sin(a));
        for (var k = 0; k < segments; k++)
        {
            var a0 = MathF.Tau * k / segments;
            var a1 = MathF.Tau * (k + 1) / segments;
            var r0 = Radial(a0);
            var r1 = Radial(a1);
            var color = k % 2 == 0 ? PieceColors.Hoop : PieceColors.HoopStripe;
            Vector3 P(Vector3 r, float rr, float z) => c + (r * rr) + (f.Forward * z);
            float ro = radius + tube, ri = radius - tube;
            m.Quad(P(r0, ro, -tube), P(r1, ro, -tube), P(r1, ro, tube), P(r0, ro, tube), r0, r1, r1, r0, color);
            m.Quad(P(r0, ri, -tube), P(r1, ri, -tube), P(r1, ri, tube), P(r0, ri, tube), -r0, -r1, -r1, -r0, color);
            m.Quad(P(r0, ri, -tube), P(r1, ri, -tube), P(r1, ro, -tube), P(r0, ro, -tube), -f.Forward, color);
            m.Quad(P(r0, ri, tube), P(r1, ri, tube), P(r1, ro, tube), P(r0, ro, tube), f.Forward, color);
        }
    }

    /// <summary>A glowing pad with three arrows pointing the way the car drives.</summary>
    public static void BoostPad(MeshAccumulator m, RoadPath path)
    {
        const float halfWidth = 0.62f;
        RoadSweep.Paint(m, path, 0.5f, path.Length - 0.5f, -halfWidth, halfWidth, PieceColors.BoostPad);
        var lift = RoadSweep.PaintLift * 2f;
        for (var k = 0; k < 3; k++)
        {
            var z0 = 0.85f + (k * 0.95f);
            const float depth = 0.55f;
            const float thick = 0.22f;
            var f = path.FrameAt(z0);

            // A chevron: two slanted bars meeting at the tip ahead.
            Arm(m, f, -0.45f, z0, 0f, z0 + depth, thick, lift);
            Arm(m, f, 0.45f, z0, 0f, z0 + depth, thick, lift);
        }

        static void Arm(MeshAccumulator m, RoadFrame f, float x0, float z0, float x1, float z1, float thick, float lift)
        {
            var baseZ = f.Position.Z;
            Vector3 P(float x, float z) => f.At(x, lift, z - baseZ);
            m.Quad(P(x0, z0), P(x1, z1), P(x1, z1 + thick), P(x0, z0 + thick), f.Up, PieceColors.BoostArrow);
        }
    }

    /// <summary>
    /// The painted crossing of a figure eight: a blue square where the other road passes, white
    /// edge lines of that road and a white cross in the middle.
    /// </summary>
    public static void CrossPaint(MeshAccumulator m, RoadPath path, float near, float far)
    {
        var lift = RoadSweep.PaintLift;
        RoadSweep.Paint(m, path, near, far, -RoadSweep.HalfTrack, RoadSweep.HalfTrack, PieceColors.CrossSquare, lift);
        lift *= 2f;
        RoadSweep.Paint(m, path, near + 0.1f, near + 0.2f, -RoadSweep.HalfTrack, RoadSweep.HalfTrack, PieceColors.CrossPaint, lift);
        RoadSweep.Paint(m, path, far - 0.2f, far - 0.1f, -RoadSweep.HalfTrack, RoadSweep.HalfTrack, PieceColors.CrossPaint, lift);
        var mid = (near + far) / 2f;
        RoadSweep.Paint(m, path, mid - 0.08f, mid + 0.08f, -0.55f, 0.55f, PieceColors.CrossPaint, lift * 1.5f);
        RoadSweep.Paint(m, path, mid - 0.55f, mid + 0.55f, -0.08f, 0.08f, PieceColors.CrossPaint, lift * 1.5f);
    }

    /// <summary>Black and white squares across the road, <paramref name="rows"/> deep, starting at <paramref name="d0"/>.</summary>
    public static void Chequer(MeshAccumulator m, RoadPath path, float d0, int rows, Color dark, Color light)
    {
        const int columns = 8;
        var size = PieceKinds.RoadWidth / columns;
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var x0 = -RoadSweep.HalfRoad + (c * size);
                var color = (r + c) % 2 == 0 ? dark : light;
                RoadSweep.Paint(m, path, d0 + (r * size), d0 + ((r + 1) * size), x0, x0 + size, color);
            }
        }
    }

    /// <summary>
    /// The start gate: two posts beside the kerbs and a banner across, chequered on both faces, high
    /// enough for a car to pass under.
    /// </summary>
    public static void StartGate(MeshAccumulator m, RoadPath path, float distance)
    {
        var f = path.FlatFrameAt(distance);
        const float postHalf = 0.08f;
        const float postTop = 1.55f;
        // The posts stand beside the road, not on its kerbs: there they left a car 0.2 of room either
        // side, and a car coming out of a curve a little wide struck one and stuck.
        var x = RoadSweep.HalfTrack + postHalf + 0.1f;
        foreach (var side in new[] { -1f, 1f })
        {
            var c = f.At(side * x, RoadSweep.KerbHeight + (postTop / 2f));
            m.Box(c, f.Right, f.Up, f.Forward, new Vector3(postHalf, postTop / 2f, postHalf), PieceColors.GatePost, skip: -Vector3.UnitY);
        }

        const float bannerBottom = 1.2f;
        const float bannerTop = 1.5f;
        const float bannerHalfDepth = 0.06f;
        var centre = f.At(0, RoadSweep.KerbHeight + ((bannerBottom + bannerTop) / 2f));
        m.Box(centre, f.Right, f.Up, f.Forward, new Vector3(x - postHalf, (bannerTop - bannerBottom) / 2f, bannerHalfDepth), PieceColors.GateBanner);

        // Chequered strips on the banner's two faces.
        const int columns = 10;
        const int rows = 2;
        var width = 2f * (x - postHalf - 0.04f);
        var cell = width / columns;
        var h = (bannerTop - bannerBottom - 0.08f) / rows;
        foreach (var face in new[] { -1f, 1f })
        {
            var z = face * (bannerHalfDepth + 0.004f);
            for (var r = 0; r < rows; r++)
            {
                for (var c = 0; c < columns; c++)
                {
                    var x0 = (-width / 2f) + (c * cell);
                    var y0 = RoadSweep.KerbHeight + bannerBottom + 0.04f + (r * h);
                    var color = (r + c) % 2 == 0 ? PieceColors.Chequer : PieceColors.KerbWhite;
                    m.Quad(f.At(x0, y0, z), f.At(x0 + cell, y0, z), f.At(x0 + cell, y0 + h, z), f.At(x0, y0 + h, z), f.Forward * face, color);
                }
            }
        }
    }

    // Samples of the line, used to keep supports out of a stretch of road that passes below.
    private static bool RoadBelow(RoadPath path, float distance)
    {
        var p = path.Line.FrameAt(distance).Position;
        var reach = RoadSweep.HalfTrack + PillarHalf + 0.15f;
        for (var s = 0f; s <= path.Length; s += 0.1f)
        {
            if (MathF.Abs(s - distance) < 2.5f)
            {
                continue;
            }

            var q = path.Line.FrameAt(s).Position;
            var dx = q.X - p.X;
            var dz = q.Z - p.Z;
            if (q.Y < p.Y - 0.3f && (dx * dx) + (dz * dz) < reach * reach)
            {
                return true;
            }
        }

        return false;
    }
}
