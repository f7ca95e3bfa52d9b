/*
 * Checks the geometry a PieceLayout derives from a kind's line: way points, the two snap ends and
 * the overlap boxes. Each theory runs once per name from PieceKindNames.All, start piece included,
 * and builds its own layout, so nothing is shared and no world is needed.
 */
using System.Numerics;
using SnapLoop.Game.Track.Shapes;

namespace SnapLoop.Game.Tests.Track;

public class PieceLayoutTests
{
    [Theory]
    [MemberData(nameof(PieceKindNames.All), MemberType = typeof(PieceKindNames))]
    public void Way_points_run_front_to_rear_at_even_steps_ending_on_the_rear_end(string name)
    {
        var kind = PieceKinds.Find(name)!;
        var layout = new PieceLayout(kind);
        var w = layout.Waypoints;
        Assert.True(w.Count >= 2);
        Assert.True(Vector3.Distance(w[^1], layout.RearContact) < 1e-3f);
        // The first point lies a step in from the front contact. In a joined track the previous
        // piece's last point is already on that contact, so a point there would put two on one
        // spot.
        Assert.True(Vector3.Distance(w[0], layout.FrontContact) is > 0.3f and <= 1.5f, $"first point of {name} at {w[0]}");
        var chord = w.Zip(w.Skip(1), Vector3.Distance).ToList();
        Assert.All(chord, d => Assert.InRange(d, 0.3f, 1.5f));
    }

    [Theory]
    [MemberData(nameof(PieceKindNames.All), MemberType = typeof(PieceKindNames))]
    public void Snap_points_face_out_of_the_piece_on_grid_headings(string name)
    {
        var layout = new PieceLayout(PieceKinds.Find(name)!);
        Assert.Equal(180f, layout.FrontYaw);
        Assert.Contains(layout.RearYaw, new[] { 0f, 90f, 270f });
        var rearOut = Vector3.Transform(Vector3.UnitZ, layout.RearRotation);
        var exit = layout.Kind.Line.EndFrame.Forward;
        // The slope is dropped from the exit heading before comparing, because a ramp may climb or
        // fall at its end while its snap point stays level.
        Assert.True(Vector3.Dot(rearOut, Vector3.Normalize(exit with { Y = 0 })) > 0.999f);
    }

    [Theory]
    [MemberData(nameof(PieceKindNames.All), MemberType = typeof(PieceKindNames))]
    public void The_overlap_volume_stays_clear_of_both_ends(string name)
    {
        var layout = new PieceLayout(PieceKinds.Find(name)!);
        Assert.NotEmpty(layout.OverlapBoxes);
        foreach (var box in layout.OverlapBoxes)
        {
            // A neighbour's end touching this piece's end must not reach into its volume.
            Assert.True(DistanceToBox(layout.FrontContact, box) >= 0.2f, $"{name}: a box reaches the front end");
            Assert.True(DistanceToBox(layout.RearContact, box) >= 0.2f, $"{name}: a box reaches the rear end");
        }
    }

    private static float DistanceToBox(Vector3 point, OverlapBox box)
    {
        // Working in the box's own frame turns the nearest point into a plain clamp. With a half
        // size of 1, a local x of 1.5 clamps to 1 and gives 0.5; a point inside clamps to itself
        // and gives 0.
        var local = Vector3.Transform(point - box.Center, Quaternion.Inverse(box.Rotation));
        var half = box.Size / 2;
        var clamped = Vector3.Clamp(local, -half, half);
        return Vector3.Distance(local, clamped);
    }
}
