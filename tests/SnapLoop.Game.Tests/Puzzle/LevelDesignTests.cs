/*
 * Drives the level design scene through its LevelDesignManager, with a composed game and host
 * built afresh for each test. Pieces are chosen with ActiveToggle and laid on the collider of a
 * free rear snap point, after which Plan shows the track so far and WriteLevel turns a closed loop
 * into a file. The helpers look the managers up in the world on each use, so the scene has to be
 * loaded and stepped first, which the constructor does.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Tests.Puzzle;

/// <summary>The level design tool: laying pieces on snap points, its refusals, and writing a level file.</summary>
[Collection(BoardCollection.Name)]
public sealed class LevelDesignTests : IDisposable
{
    private readonly GameHost host = new();

    public LevelDesignTests()
    {
        SnapLoopGame.Compose(host.World);
        host.World.InputSource = host.Input;
        host.World.Scenes.LoadSceneNow(LevelDesignScene.SceneName);
        host.Step(3);
    }

    public void Dispose() => host.Dispose();

    private LevelDesignManager Designer => host.World.FindObjectOfType<LevelDesignManager>()!;

    private GameManager Game => host.World.FindObjectOfType<GameManager>()!;

    /// <summary>
    /// The free end is the rear snap point of the last live, non-temporary piece whose rear is
    /// empty. Last throws when there is none, so this cannot be called once the loop has closed.
    /// </summary>
    private SnapPoint OpenEnd() => Game.trackPieces.Last(p => p.IsAlive() && !p.isTemporary && p.rearSnapPoint is { isEmpty: true }).rearSnapPoint!;

    /// <summary>
    /// Chooses the kind, lays it on the current free end and steps twice, so the next call finds
    /// the new piece's rear as the free end. Returns what LayAt gave, which is null when the piece
    /// was refused.
    /// </summary>
    private TrackPiece? Lay(string kind)
    {
        Designer.ActiveToggle(LevelBuilder.Template(host.World, kind));
        var laid = Designer.LayAt(OpenEnd().GetComponent<BoxCollider>()!);
        host.Step(2);
        return laid;
    }

    [Fact]
    public void Every_piece_kind_but_the_start_piece_gets_a_choice_and_a_choice_picks_its_kind()
    {
        var designer = Designer;
        // One toggle per kind in PieceKinds.All; the next check shows the start piece is not among
        // them.
        Assert.Equal(SnapLoop.Game.Track.Shapes.PieceKinds.All.Count, designer.toggles.Count);
        Assert.DoesNotContain(designer.toggles, t => t.Name == SnapLoop.Game.Track.Shapes.PieceKinds.StartPieceName);

        var loop = designer.toggles.Single(t => t.Name == "Loop_Left").GetComponent<Platform.UI.Toggle>()!;
        host.Click(loop);
        Assert.Equal("Loop_Left", designer.currentTrackPiece!.Name);
    }

    [Fact]
    public void A_chosen_piece_is_laid_on_the_free_end_that_was_hit_and_chains_on()
    {
        var first = Lay("Curve_Right")!;
        var second = Lay("Straight")!;

        Assert.True(first.IsSnapped());
        Assert.True(second.IsSnapped());
        Assert.Equal(["Curve_Right", "Straight"], Designer.Plan().track);
        // The two ends must meet in space within 0.01, not merely be marked as snapped.
        Assert.Equal(first.rearSnapPoint!.ContactPosition, second.frontSnapPoint!.ContactPosition, new Vec3Near(0.01f));
    }

    [Fact]
    public void A_click_just_past_the_free_end_lays_the_chosen_piece_there()
    {
        var end = OpenEnd();
        Designer.ActiveToggle(LevelBuilder.Template(host.World, "Curve_Left"));
        // The click goes through the camera: the end's aim point is projected to screen pixels and
        // clicked there, so picking by pointer is tested rather than LayAt alone.
        var at = Game.mainCamera!.WorldToScreenPoint(end.AimPoint);

        host.Input.Click(new System.Numerics.Vector2(at.X, at.Y));
        host.PlayInput(2);

        Assert.False(end.isEmpty);
        Assert.Equal(["Curve_Left"], Designer.Plan().track);
    }

    [Fact]
    public void Nothing_is_laid_with_no_piece_chosen_nor_on_a_snap_point_of_a_preview()
    {
        var designer = Designer;
        var end = OpenEnd().GetComponent<BoxCollider>()!;
        var pieces = Game.trackPieces.Count;
        // The free end is valid here, so the null result comes from no piece having been chosen.
        Assert.Null(designer.LayAt(end));

        var preview = host.World.Instantiate(LevelBuilder.Template(host.World, "Straight"), Game.startPoint!.Transform);
        var piece = preview.GetComponent<TrackPiece>()!;
        // Marked as a preview by both the flag and the tag; its rear end must then refuse a piece
        // even though one is now chosen.
        piece.isTemporary = true;
        preview.Tag = GameManager.TransparentPieceTag;
        designer.ActiveToggle(LevelBuilder.Template(host.World, "Straight"));
        Assert.Null(designer.LayAt(piece.rearSnapPoint!.GetComponent<BoxCollider>()!));
        host.Step(2);

        // Previews are left out of the count, which must match the one taken before the preview
        // existed.
        Assert.Equal(pieces, Game.trackPieces.Count(p => p.IsAlive() && !p.isTemporary));
        Assert.True(OpenEnd().isEmpty);
    }

    [Fact]
    public void An_open_track_is_not_written_and_a_closed_loop_is_written_as_a_level_the_game_reads()
    {
        Lay("Curve_Right");
        Assert.Null(Designer.WriteLevel());

        // Together with the curve already laid, these four make the five-piece track that closes
        // onto the start piece.
        foreach (var kind in new[] { "Curve_Right", "Straight", "Curve_Right", "Curve_Right" })
        {
            Lay(kind);
        }

        // One press brings the written premade count to 2, leaving 3 of the 5 pieces for the
        // player.
        Designer.MorePremade();
        var path = Designer.WriteLevel();

        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(host.DataFolder, LevelDesignManager.LevelsFolderName), path);
        var level = LevelCatalog.Read(File.ReadAllText(path));
        Assert.Equal(["Curve_Right", "Curve_Right", "Straight", "Curve_Right", "Curve_Right"], level.track);
        Assert.Equal(2, level.premade);
        // A second write must choose another path, so the earlier file is not overwritten.
        Assert.NotEqual(path, Designer.WriteLevel());
    }

    private sealed class Vec3Near(float tolerance) : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points within tolerance count as equal, so their hashes must match too; a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector3 v) => 0;
    }
}
