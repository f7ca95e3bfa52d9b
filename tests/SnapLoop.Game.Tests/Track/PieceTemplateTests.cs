/*
 * Checks the step from a kind's layout to a usable scene object, and then how such objects join on
 * the board. The first test registers the templates in a bare World and compares one template's
 * children, colliders and way points with a fresh PieceLayout. The later tests use a BoardTestBed
 * and either call Snap by hand or lay pieces through Place, then measure where the contact points
 * end up. The exemption test reads the lookup alone.
 */
using System.Numerics;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Track;

[Collection(BoardCollection.Name)]
public class PieceTemplateTests
{
    [Theory]
    [MemberData(nameof(PieceKindNames.All), MemberType = typeof(PieceKindNames))]
    public void Every_kind_has_a_template_and_an_icon_shaped_from_its_layout(string name)
    {
        using var world = new World();
        var meshes = new List<string>();
        // The mesh callback notes each kind it is asked for and returns a plain cube, so the
        // checks do not depend on the real road meshes.
        TrackPieceTemplates.Register(world, new SnapLoop.Game.Core.GameEvents(), k =>
        {
            meshes.Add(k.Name);
            return MeshBuilder.Cube();
        });
        Assert.Empty(world.ContentLint.Run());
        Assert.Contains(name, meshes);

        var kind = PieceKinds.Find(name)!;
        var layout = new PieceLayout(kind);
        var t = world.Resources.Load("TrackPieces/" + name)!;
        Assert.Equal(name, t.Name);
        Assert.NotNull(world.Resources.Load("TrackPiece Icons/" + name)?.GetComponentInChildren<MeshRenderer>(true));

        var piece = t.GetComponent<TrackPiece>()!;
        Assert.Equal(kind.Rarity, piece.myRarity);
        Assert.NotNull(piece.TransparentMaterial);
        Assert.False(piece.SnapAnimation!.ActiveSelf);

        var front = piece.frontSnapPoint!;
        var rear = piece.rearSnapPoint!;
        Assert.Equal(("Front Snap Point", false), (front.Name, front.isRearSnapPoint));
        Assert.Equal(("Rear Snap Point", true), (rear.Name, rear.isRearSnapPoint));
        // Contact positions are world positions while the layout is in piece space; the two agree
        // here because the template is unplaced and sits at the origin.
        Assert.True(Vector3.Distance(layout.FrontContact, front.contactPoint!.Position) < 1e-4f);
        Assert.True(Vector3.Distance(layout.RearContact, rear.contactPoint!.Position) < 1e-4f);
        Assert.True(front.GetComponent<BoxCollider>()!.isTrigger);

        // Way points are compared exactly and in order, as local positions, so both a rounding
        // step and a swapped pair would fail.
        Assert.Equal(layout.Waypoints, piece.WayPoints.Select(w => w.LocalPosition));

        // The overlap child is the piece's first renderer and carries the overlap volume.
        var overlap = t.Transform.GetChild(0).SceneObject;
        Assert.NotNull(overlap.GetComponent<PreventTrackOverlapping>());
        Assert.Same(overlap.GetComponent<MeshRenderer>(), t.GetComponentInChildren<MeshRenderer>(true));
        var volume = overlap.Transform.GetChild(0).SceneObject.GetComponent<CompoundCollider>()!;
        Assert.True(volume.isTrigger);
        Assert.Equal(layout.OverlapBoxes.Count, volume.BoxCount);
        var reach = overlap.Transform.GetChild(1).SceneObject.GetComponent<CompoundCollider>()!;
        // The second child holds as many trigger boxes as the first but is switched off in the
        // template, so a copy starts with only the first volume active.
        Assert.Equal((true, false, layout.OverlapBoxes.Count), (reach.isTrigger, reach.Enabled, reach.BoxCount));
    }

    [Fact]
    public void Exemptions_keep_loops_and_jumps_off_sloped_ends_and_descents_off_landings()
    {
        // The lookup goes by the name of the piece asked about, and Contains finds a newly made
        // Exemption only because two with the same values are equal.
        Assert.Contains(new TrackPiece.Exemption("Loop_Left", true), TrackPieceTemplates.ExemptionsFor("Ramp_Up_Start"));
        Assert.Contains(new TrackPiece.Exemption("Flying_Ramp_Long", true), TrackPieceTemplates.ExemptionsFor("Ramp_Down_Middle"));
        Assert.Contains(new TrackPiece.Exemption("Ramp_Down_Start", true), TrackPieceTemplates.ExemptionsFor("Flying_Ramp_Medium"));
        Assert.Empty(TrackPieceTemplates.ExemptionsFor("Ramp_Up_End"));
        Assert.Empty(TrackPieceTemplates.ExemptionsFor("Straight"));
    }

    /// <summary>
    /// The chains mix turns, heights and loops so that errors would add up along the track. In the
    /// third, the climbs of 0.5, 1 and 0.5 reach a height of 2 and the two descents of 0.5 bring it
    /// down to 1.
    /// </summary>
    public static TheoryData<string[]> Chains() => new()
    {
        BoardTestBed.SmallestLoop,
        new[] { "Curve_Left", "Straight_Short", "Curve_Left", "Curve_Right", "Curve_Right", "Curve_Left" },
        new[] { "Ramp_Up_Start", "Ramp_Up_Middle", "Ramp_Up_End", "Curve_Left", "Ramp_Down_Start", "Ramp_Down_End" },
        new[] { "SCurve_Left", "Loop_Right", "Curve_Right", "Tight_Loop_Left", "Ring_Up", "Curve_Left", "Triple_Loop_Right", "Flying_Ramp_Long" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Pieces_snapped_end_to_end_meet_exactly_in_position_and_heading(string[] chain)
    {
        using var bed = new BoardTestBed();
        var previous = bed.Start;
        foreach (var name in chain)
        {
            var obj = bed.World.Instantiate(bed.World.Resources.Load("TrackPieces/" + name)!, bed.Board.Transform);
            var piece = obj.GetComponent<TrackPiece>()!;
            var target = previous.rearSnapPoint!;
            // The target and the flag are set by hand before Snap, which leaves out dragging,
            // previews and the overlap check. Only the joining geometry is judged, so a chain may
            // cross itself.
            piece.snapPoint = target.Transform;
            piece.snappedtoEndPoint = true;
            piece.Snap();

            Assert.True(Vector3.Distance(target.ContactPosition, piece.frontSnapPoint!.ContactPosition) < 1e-3f, $"{name} starts away from the end");
            // A dot product of 0.99999 allows about a quarter of a degree, tight enough that a
            // small turn at each join cannot pile up unseen.
            Assert.True(Vector3.Dot(target.Transform.Forward, piece.Transform.Forward) > 0.99999f, $"{name} turned off the end's heading");
            previous = piece;
        }
    }

    [Fact]
    public void Right_turns_right_and_left_turns_left_on_the_board()
    {
        using var bed = new BoardTestBed();
        var right = bed.Place("Curve_Right");
        // The start piece ends at (0, 0, 4) heading +Z, and the right curve adds 4 across and 4
        // ahead, giving (4, 0, 8) heading +X.
        Assert.True(Vector3.Distance(new Vector3(4, 0, 8), right.rearSnapPoint!.ContactPosition) < 1e-3f);
        var left = bed.Place("Curve_Left");
        // Heading +X, the left curve's 4 ahead goes along X and its 4 to the left along +Z, which
        // gives (8, 0, 12) and turns the road back to +Z.
        Assert.True(Vector3.Distance(new Vector3(8, 0, 12), left.rearSnapPoint!.ContactPosition) < 1e-3f);
        Assert.True(Vector3.Dot(Vector3.UnitZ, left.rearSnapPoint.Transform.Forward) > 0.9999f);
    }
}
