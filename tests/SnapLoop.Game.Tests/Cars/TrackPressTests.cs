/*
 * Casts rays at finished road and collects the points where the first thing hit is not track. One
 * test presses through the camera on a whole closed loop, where a neighbouring piece could get in
 * the way; the other probes each kind alone, along its centre line. Misses are gathered first, so
 * a failure lists them together.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>A press anywhere on the finished road drives the car: no gap at the joints, none across a crossing.</summary>
[Collection(BoardCollection.Name)]
public sealed class TrackPressTests
{
    [Fact]
    public void A_press_on_any_joint_or_way_point_of_the_closed_loop_finds_the_track()
    {
        using var t = new CarTrack();
        t.Place("Basic");
        t.Settle();
        var camera = t.World.Graphics.MainCamera!;
        var missed = new List<string>();
        foreach (var piece in t.Game.trackPieces)
        {
            var points = piece.WayPoints.Select(w => w.Position).Append(piece.frontSnapPoint!.ContactPosition);
            foreach (var p in points)
            {
                // Projecting to the screen and back gives the ray a finger on that spot would
                // cast, so anything nearer the camera that is not track counts as a miss.
                var screen = camera.WorldToScreenPoint(p);
                var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));
                if (!t.World.Physics.Raycast(ray, out var hit) || !TrackPress.IsTrack(hit.Collider))
                {
                    missed.Add($"{piece.SceneObject.Name} at {p}");
                }
            }
        }

        Assert.Empty(missed);
    }

    [Theory]
    [MemberData(nameof(PieceKindNames.All), MemberType = typeof(PieceKindNames))]
    public void The_finished_road_of_every_kind_answers_a_press_from_end_to_end_and_kerb_to_kerb(string name)
    {
        using var host = new GameHost();
        SnapLoopGame.Compose(host.World);
        var piece = host.World.Instantiate(host.World.Resources.Load(TrackPieceTemplates.PiecesFolder + name)!);
        piece.SetActive(true);
        // No board closes a loop here, so the piece is told directly that the track is complete.
        piece.GetComponentInChildren<PreventTrackOverlapping>()!.OnTrackComplete();
        host.Step();

        var line = PieceKinds.Find(name)!.Line;
        var missed = new List<string>();
        for (var d = 0f; d <= line.Length; d += 0.25f)
        {
            var frame = line.FrameAt(d);
            // Fractions of the track width: the centre, and four fifths of the way to either edge.
            foreach (var side in new[] { -0.4f, 0f, 0.4f })
            {
                var target = frame.Position + (frame.Right * side * PieceKinds.TrackWidth) + (frame.Up * 0.05f);
                var from = target + (frame.Up * 3f);
                // The ray follows the frame's own down direction, so upside-down road is probed
                // from its driving side. It starts 3.05 above the line and reaches 0.45 below it.
                // Samples over a jump's gap are not skipped.
                if (!host.World.Physics.Raycast(new Ray(from, -frame.Up), out var hit, 3.5f) || !TrackPress.IsTrack(hit.Collider))
                {
                    missed.Add($"{d:0.00}/{side}");
                }
            }
        }

        Assert.Empty(missed);
    }
}
