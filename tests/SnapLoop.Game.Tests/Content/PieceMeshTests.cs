/*
 * Inspects the generated mesh of each kind of track piece against the line its road follows. Some
 * tests look at the raw arrays, others at shape: matching road ends, loops that turn over, covered
 * tunnels, open jumps and pillars. Parts are recognised by where their vertices lie or, for
 * pillars, by vertex colour. The section helpers cut a mesh at a contact point and turn the
 * vertices found there into flat points that can be compared between kinds.
 */
using System.Numerics;
using SnapLoop.Game.Content.Meshes;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Content;

public sealed class PieceMeshTests
{
    /// <summary>
    /// How far a vertex may lie from the cutting plane and still belong to the section.
    /// </summary>
    private const float OnPlane = 1e-4f;
    /// <summary>
    /// Section points closer than this count as one, both when merging duplicates and when
    /// comparing ends.
    /// </summary>
    private const float Match = 1e-3f;

    [Theory]
    [MemberData(nameof(PieceKindNames.All), MemberType = typeof(PieceKindNames))]
    public void Every_kind_has_a_sound_mesh_within_its_triangle_budget(string name)
    {
        var kind = PieceKinds.Find(name)!;
        var mesh = PieceMeshes.Build(kind);

        // A second build must return the very same object, so callers share one mesh per kind and
        // a change to it would reach them all.
        Assert.Same(mesh, PieceMeshes.Build(kind));
        mesh.Validate();
        Assert.InRange(mesh.TriangleCount, 60, 1500);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.All(mesh.Vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"{name}: {v}"));
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.VertexCount - 1));

        // Every face shows the side its normals point to: the winding agrees with the normals.
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side the winding shows. The test is
            // strict, so a triangle with no area fails as well.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var n = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name}: triangle {i / 3} winds against its normals");
        }
    }

    [Fact]
    public void Every_end_of_every_kind_has_the_same_road_cross_section()
    {
        // The front of the plain straight is the standard; any two ends that match it also match
        // each other.
        var reference = StartSection(PieceKinds.Find("Straight")!);

        // The section is a whole road: deck as wide as the track, kerbs at the road's edges.
        Assert.Contains(reference, p => Near(p, new Vector2(-PieceKinds.TrackWidth / 2, 0)));
        Assert.Contains(reference, p => Near(p, new Vector2(PieceKinds.TrackWidth / 2, 0)));
        Assert.Contains(reference, p => Near(p, new Vector2(PieceKinds.RoadWidth / 2, 0)));
        Assert.Contains(reference, p => Near(p, new Vector2(-PieceKinds.RoadWidth / 2, 0)));
        // Something must rise above the road (the kerbs) and something reach below it (the deck's
        // underside), so a flat strip would not pass.
        Assert.Contains(reference, p => p.Y > 0.05f);
        Assert.Contains(reference, p => p.Y < -0.05f);

        foreach (var kind in TrackPieceTemplates.Kinds)
        {
            AssertSameSection(reference, StartSection(kind), $"{kind.Name} front");
            AssertSameSection(reference, EndSection(kind), $"{kind.Name} rear");
        }
    }

    [Theory]
    [InlineData("Loop_Left", 1)]
    [InlineData("Loop_Right", 1)]
    [InlineData("Tight_Loop_Left", 1)]
    [InlineData("Tight_Loop_Right", 1)]
    [InlineData("Triple_Loop_Left", 3)]
    [InlineData("Triple_Loop_Right", 3)]
    public void A_loop_rises_high_and_its_road_faces_down_at_the_top(string name, int loops)
    {
        var kind = PieceKinds.Find(name)!;
        var mesh = PieceMeshes.Build(kind);

        // Each loop takes its share of the piece's length and stands taller than a third of it.
        Assert.True(mesh.Bounds.Max.Y > kind.Exit.Z / loops / 3f, $"{name} reaches only {mesh.Bounds.Max.Y}");

        // Finds the highest point of the road line in steps of 0.02. Only a strictly higher point
        // replaces the last, so of several equal tops the first is kept.
        var top = kind.Line.StartFrame;
        for (var s = 0f; s <= kind.Line.Length; s += 0.02f)
        {
            var f = kind.Line.FrameAt(s);
            if (f.Position.Y > top.Position.Y)
            {
                top = f;
            }
        }

        // The road surface there: triangles on the line's level (the deck's far side is a thickness
        // away) whose middles lie between the kerbs.
        var surface = 0;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The triangle's middle, seen from the top of the loop and then measured along that
            // frame's own up, right and forward axes.
            var d = ((v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f) - top.Position;
            if (MathF.Abs(Vector3.Dot(d, top.Up)) < 0.06f && MathF.Abs(Vector3.Dot(d, top.Right)) < 0.5f && MathF.Abs(Vector3.Dot(d, top.Forward)) < 0.4f)
            {
                surface++;
                var face = Vector3.Normalize(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]));
                // A unit normal with Y below -0.95 is within about 18 degrees of straight down;
                // the stored vertex normal gets more room, about 32 degrees.
                Assert.True(face.Y < -0.95f, $"{name}: road face {face} at the top");
                Assert.True(mesh.Normals[t[i]].Y < -0.85f, $"{name}: road normal {mesh.Normals[t[i]]} at the top");
            }
        }

        // Without this the test would pass when no triangle fell in the box and nothing had been
        // checked.
        Assert.True(surface >= 2, $"{name}: no road surface found at the top");
    }

    [Theory]
    [InlineData("Tunnel", true)]
    [InlineData("Curved_Tunnel", true)]
    [InlineData("Straight", false)]
    [InlineData("Curve_Right", false)]
    [InlineData("Boost", false)]
    public void A_tunnel_covers_its_road(string name, bool covered)
    {
        var kind = PieceKinds.Find(name)!;
        var mesh = PieceMeshes.Build(kind);
        var middle = kind.Line.FrameAt(kind.Line.Length / 2f).Position;

        // Counts vertices more than 0.9 above the road's midpoint and within half a track width of
        // it sideways, which kerbs are too low to reach.
        var above = mesh.Vertices.Count(v => v.Y > middle.Y + 0.9f && Horizontal(v - middle) < PieceKinds.TrackWidth / 2 + 0.01f);

        Assert.Equal(covered, above > 0);
    }

    [Theory]
    [InlineData("Flying_Ramp_Medium")]
    [InlineData("Flying_Ramp_Long")]
    [InlineData("Flying_Ramp_Extra_Long")]
    public void A_jump_leaves_open_air_over_its_gap_and_stands_on_pillars(string name)
    {
        var kind = PieceKinds.Find(name)!;
        var mesh = PieceMeshes.Build(kind);
        // Half the exit's Z is the middle of the gap, as the gap is centred on the piece.
        var middle = kind.Exit.Z / 2f;

        // For a gap of 4, no vertex may lie within 1.99 of the middle; the 0.01 spares the edges
        // themselves.
        Assert.DoesNotContain(mesh.Vertices, v => MathF.Abs(v.Z - middle) < (kind.GapLength / 2f) - 0.01f);
        // Road must begin within 0.6 of the gap's edge and more than 1 up, so the jump really ends
        // in a raised lip.
        Assert.Contains(mesh.Vertices, v => MathF.Abs(v.Z - middle) < (kind.GapLength / 2f) + 0.6f && v.Y > 1f);
        var pillar = PieceColors.Pillar.ToColor32();
        // One pillar vertex is wanted before the gap and, below, one after it, so neither half may
        // hang unsupported.
        Assert.Contains(Enumerable.Range(0, mesh.VertexCount), i => mesh.Colors[i] == pillar && mesh.Vertices[i].Z < middle);
        Assert.Contains(Enumerable.Range(0, mesh.VertexCount), i => mesh.Colors[i] == pillar && mesh.Vertices[i].Z > middle);
    }

    /// <summary>
    /// The second value is the height of the piece's lower end, measured from its start: 0 for a
    /// climb, -2 for a piece that descends by 2.
    /// </summary>
    [Theory]
    [InlineData("Flying_Ramp_Up", 0f)]
    [InlineData("Flying_Ramp_Down", -2f)]
    [InlineData("Ring_Up", 0f)]
    [InlineData("Ring_Down", -2f)]
    [InlineData("Ramp_Up_Middle", 0f)]
    public void Raised_road_stands_on_pillars_down_to_the_lower_end_and_never_through_its_own_road(string name, float ground)
    {
        var kind = PieceKinds.Find(name)!;
        var mesh = PieceMeshes.Build(kind);
        var pillar = PieceColors.Pillar.ToColor32();
        var pillars = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Colors[i] == pillar).Select(i => mesh.Vertices[i]).ToList();

        Assert.NotEmpty(pillars);
        // The lowest pillar vertex must meet the ground height, neither floating above it nor
        // sinking through.
        Assert.InRange(pillars.Min(p => p.Y), ground - 0.001f, ground + 0.001f);

        // Only the deck of the lowest stretch, lying on the ground, reaches under it.
        Assert.InRange(mesh.Bounds.Min.Y, ground - 0.2f, ground);

        // No pillar stands on a lower stretch of the same road (a ring passes over itself).
        for (var s = 0f; s <= kind.Line.Length; s += 0.1f)
        {
            var q = kind.Line.FrameAt(s).Position;
            // A pillar vertex at height 1.8 within 0.9 of road at height 0 would fail, as that
            // pillar stands over the lower stretch. Road less than 0.5 below is let through,
            // because a pillar's top lies close to the road it carries.
            Assert.DoesNotContain(pillars, p => Horizontal(p - q) < 0.9f && q.Y < p.Y - 0.5f);
        }
    }

    /// <summary>
    /// Pieces start at the origin heading along +Z, so the front needs no lookup.
    /// </summary>
    private static List<Vector2> StartSection(PieceKind kind) =>
        Section(PieceMeshes.Build(kind), Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Turns the exit yaw from degrees into a heading: 0 gives +Z and 90 gives +X, the direction
    /// the road leaves in.
    /// </summary>
    private static List<Vector2> EndSection(PieceKind kind)
    {
        var yaw = kind.ExitYaw * MathF.PI / 180f;
        return Section(PieceMeshes.Build(kind), kind.Exit, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)));
    }

    // The vertices on the plane across the road at a contact point, seen from behind it: x to
    // the right, y up.
    private static List<Vector2> Section(Mesh mesh, Vector3 contact, Vector3 heading)
    {
        // Up crossed with heading gives the right-hand side: for a heading of +Z it is +X.
        // Sections of turned ends thus come out in the same coordinates as the front.
        var right = Vector3.Cross(Vector3.UnitY, heading);
        var points = new List<Vector2>();
        foreach (var v in mesh.Vertices)
        {
            var d = v - contact;
            var p = new Vector2(Vector3.Dot(d, right), d.Y);
            // The plane has no edges, so the limits of 1.2 sideways and 0.5 in height keep out
            // other parts of the piece that happen to cross it. Corners shared by several faces
            // are kept once.
            if (MathF.Abs(Vector3.Dot(d, heading)) < OnPlane && MathF.Abs(p.X) < 1.2f && MathF.Abs(p.Y) < 0.5f && !points.Exists(q => Near(q, p)))
            {
                points.Add(p);
            }
        }

        return points;
    }

    /// <summary>
    /// Compares both ways, so a missing corner and an extra one each fail; the order of the points
    /// does not matter.
    /// </summary>
    private static void AssertSameSection(List<Vector2> expected, List<Vector2> actual, string what)
    {
        foreach (var p in expected)
        {
            Assert.True(actual.Exists(q => Near(q, p)), $"{what}: no vertex at {p}");
        }

        foreach (var p in actual)
        {
            Assert.True(expected.Exists(q => Near(q, p)), $"{what}: stray vertex at {p}");
        }
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < Match;

    /// <summary>
    /// Distance seen from above, with height left out.
    /// </summary>
    private static float Horizontal(Vector3 d) => MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
}
