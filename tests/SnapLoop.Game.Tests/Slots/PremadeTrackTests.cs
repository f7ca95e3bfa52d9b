using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Slots;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Tests.Slots;

[Collection(BoardCollection.Name)]
public sealed class PremadeTrackTests
{
    public static TheoryData<int> Tracks() => new(Enumerable.Range(0, PremadeTracks.Plans.Length));

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_premade_track_closes_on_the_start_piece_without_crossing_itself_and_its_recipe_counts_its_pieces(int index)
    {
        var kinds = PremadeTracks.Centred(PremadeTracks.Plans[index].Kinds);
        Assert.Equal(PremadeTracks.Plans[index].Kinds.Order(), kinds.Order());
        var pieces = PremadeTracks.Lay(kinds, out var end, out var yaw);
        Assert.True(end.Length() < 0.01f, $"Track{index + 1} ends at {end}, not on the start piece's front end");
        Assert.True(MathF.Min(yaw, 360f - yaw) < 0.01f, $"Track{index + 1} arrives heading {yaw}");
        Assert.True(MathF.Abs(end.Y) < 0.01f);
        Assert.All(pieces, p => Assert.True(p.Position.Y > -0.01f, $"Track{index + 1}: {p.Kind} lies under the board"));

        // No piece's road comes within a road's width of another's at the same height, but for a neighbour's at the shared end.
        var placed = new List<(string Kind, Vector3 At, Quaternion Turn)> { (PieceKinds.StartPieceName, Vector3.Zero, Quaternion.Identity) };
        placed.AddRange(pieces.Select(p => (p.Kind, p.Position, p.Rotation)));
        var volumes = placed.Select(p => Volume(p.Kind, p.At, p.Turn)).ToList();
        for (var a = 0; a < placed.Count; a++)
        {
            for (var b = a + 2; b < placed.Count; b++)
            {
                if (a == 0 && b == placed.Count - 1)
                {
                    continue;
                }

                Assert.False(volumes[a].Any(x => volumes[b].Any(y => Meet(x, y))),
                    $"Track{index + 1}: piece {a} ({placed[a].Kind}) runs into piece {b} ({placed[b].Kind})");
            }
        }

        // The template's recipe counts the pieces it lays.
        using var host = new GameHost();
        SnapLoopGame.Compose(host.World);
        var template = PremadeTracks.Ensure(host.World)[index];
        Assert.Equal(PremadeTracks.NameOf(index), template.Name);
        var expected = kinds.GroupBy(k => k).Select(g => (g.Key, g.Count())).OrderBy(e => e.Key, StringComparer.Ordinal).ToList();
        var recipe = template.GetComponent<Recipe>()!.mRecipe;
        Assert.Equal(expected, recipe.Select(e => (e.name, e.quality)).OrderBy(e => e.name, StringComparer.Ordinal).ToList());
        Assert.All(recipe, e => Assert.NotNull(e.model));
        Assert.Equal(kinds, template.GetComponent<PremadeTrack>()!.pieces.Select(p => p.Kind));
    }

    [Fact]
    public void The_six_tracks_use_the_special_pieces()
    {
        var used = PremadeTracks.Plans.SelectMany(p => p.Kinds).ToHashSet();
        foreach (var kind in new[] { "Ramp_Up_Start", "Loop_Right", "Flying_Ramp_Long", "Ring_Up", "Tunnel", "Triple_Loop_Right", "Tight_Loop_Left", "Boost", "SCurve_Right" })
        {
            Assert.Contains(kind, used);
        }
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_chosen_pack_lays_its_track_on_the_board_as_one_closed_car_path(int index)
    {
        using var bed = new SlotsBed(b =>
        {
            b.Prefs.SetInt(SnapLoop.Game.Core.PlayerPrefNames.UsingPack, 1);
            b.Prefs.SetString(PackMode.PackTrackKey, PremadeTracks.NameOf(index));
        });
        var gm = bed.Game;
        bed.Host.WaitUntil("the pack's track to be accepted", () => gm.completedTrack, 30);

        // The finished track keeps every piece (one joined to nothing would be dropped at the frame's end).
        bed.Host.Step(3);
        var kinds = PremadeTracks.Centred(PremadeTracks.Plans[index].Kinds);
        var laid = gm.trackPieces.Where(p => !p.isTemporary).ToList();
        Assert.All(laid, p => Assert.True(p.IsAlive(), p.SceneObject.Name + " was dropped"));
        Assert.Equal(kinds.Length + 1, bed.World.FindWithTag(GameManager.StartPointTag)!.Transform.ChildCount);
        Assert.Equal([PieceKinds.StartPieceName, .. kinds], laid.Select(p => p.SceneObject.Name));

        // Each piece's front end sits on the previous piece's rear end, and the last reaches the start piece.
        for (var i = 1; i < laid.Count; i++)
        {
            var gap = Vector3.Distance(laid[i - 1].rearSnapPoint!.ContactPosition, laid[i].frontSnapPoint!.ContactPosition);
            Assert.True(gap < 0.02f, $"a gap of {gap} before piece {i} ({kinds[i - 1]})");
        }

        Assert.True(Vector3.Distance(laid[^1].rearSnapPoint!.ContactPosition, laid[0].frontSnapPoint!.ContactPosition) < 0.02f);

        // The car path runs round without a gap from the start piece's rear end to its front end,
        // and the closed curve crosses the start piece back to where it began, as on a built track.
        var nodes = gm.nodes.Select(n => n.Position).ToList();
        Assert.True(nodes.Count > kinds.Length * 2);
        for (var i = 0; i + 1 < nodes.Count; i++)
        {
            var step = Vector3.Distance(nodes[i], nodes[i + 1]);
            Assert.True(step < 2.5f, $"the car path jumps {step} after node {i}");
        }

        Assert.True(Vector3.Distance(nodes[0], laid[0].rearSnapPoint!.ContactPosition) < 0.02f);
        Assert.True(Vector3.Distance(nodes[^1], laid[0].frontSnapPoint!.ContactPosition) < 0.02f);

        Assert.NotNull(gm.trackSpline);
        Assert.True(gm.trackSpline!.Length > 30f);
    }

    /// <summary>Points along the piece's centre line, every quarter unit, on the board.</summary>
    private static List<Vector3> Volume(string kind, Vector3 at, Quaternion turn)
    {
        var line = PieceKinds.Find(kind)!.Line;
        var points = new List<Vector3>();
        for (var s = 0f; s <= line.Length; s += 0.25f)
        {
            points.Add(at + Vector3.Transform(line.FrameAt(s).Position, turn));
        }

        return points;
    }

    /// <summary>Two roads meet: closer than a road's width across and a car's height up.</summary>
    private static bool Meet(Vector3 a, Vector3 b) =>
        MathF.Abs(a.Y - b.Y) < PieceLayout.VolumeHeight && Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z)) < PieceKinds.TrackWidth * 0.95f;
}
