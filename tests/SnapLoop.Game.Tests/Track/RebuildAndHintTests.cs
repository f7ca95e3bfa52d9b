/*
 * Covers what GameManager and its helpers do around building: paid rebuilds of a closed track, the
 * delayed hint, the start of a race, the start piece's button and the return to the menu. Each
 * test makes its own BoardTestBed, raises an event or calls a method, and steps the host before
 * reading results, since much of the work happens on later frames. GameManager also keeps static
 * fields such as MapName and isReConstruct, so these tests share a collection with the other board
 * tests and do not run beside them.
 */
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Track;

[Collection(BoardCollection.Name)]
public class RebuildAndHintTests
{
    private static ReconstructTrack RebuildPanel(BoardTestBed bed)
    {
        var canvas = UiFactory.CreateCanvas(bed.World, "Rebuild Canvas");
        var panel = UiFactory.CreateElement(canvas.Transform, "Rebuild Panel").SceneObject;
        // The panel is off while its component is added and its label and button are filled in.
        // The test then turns it on and reads the price at once, so both must be in place by then.
        panel.SetActive(false);
        var rebuild = panel.AddComponent<ReconstructTrack>();
        rebuild.Amount = UiFactory.CreateLabel(panel.Transform, "Amount", "?");
        rebuild.ReconstructButton = UiFactory.CreateButton(panel.Transform, "Rebuild", "Rebuild", Platform.Rendering.Color.White);
        return rebuild;
    }

    /// <summary>
    /// Raises the completion event itself after laying the loop and steps a frame, so the track
    /// counts as completed before a rebuild is asked for.
    /// </summary>
    private static void CompleteSmallestLoop(BoardTestBed bed)
    {
        bed.PlaceSmallestLoop();
        bed.Events.OnTrackCompletedEvent.Raise();
        bed.Host.Step();
    }

    [Fact]
    public void The_first_rebuild_is_free_later_ones_cost_1000_and_one_the_player_cannot_afford_does_nothing()
    {
        using var bed = new BoardTestBed();
        CompleteSmallestLoop(bed);
        bed.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 999);
        var rebuild = RebuildPanel(bed);
        var last = bed.Last;

        rebuild.SceneObject.SetActive(true);
        Assert.Equal((0, "0", true), (rebuild.AmountNumber, rebuild.Amount!.text, rebuild.ReconstructButton!.interactable));
        rebuild.ReConstruct();
        bed.Host.Step();
        Assert.Equal(1, bed.Prefs.GetInt(PlayerPrefNames.Reconstruct));
        Assert.Equal(999, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.True(GameManager.isReConstruct);
        Assert.False(bed.Game.completedTrack);
        Assert.False(last.IsAlive());
        // The piece taken off the board goes back into stock, which leaves three right curves
        // still in use.
        Assert.Equal(BoardTestBed.Stock - 3, bed.Prefs.GetInt("Curve_Right"));
        Assert.False(rebuild.SceneObject.ActiveSelf);

        var count = bed.Game.trackPieces.Count;
        rebuild.SceneObject.SetActive(true);
        // The counter in the prefs is now 1, so the price is 1000, and 999 coins fall one short.
        Assert.Equal((1000, "1000", false), (rebuild.AmountNumber, rebuild.Amount.text, rebuild.ReconstructButton.interactable));
        // The method is called directly, past the disabled button, so the refusal has to come from
        // ReConstruct itself: neither coins nor pieces may change.
        rebuild.ReConstruct();
        bed.Host.Step();
        Assert.Equal(999, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        Assert.Equal(count, bed.Game.trackPieces.Count);

        bed.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 1500);
        rebuild.SceneObject.SetActive(true);
        Assert.True(rebuild.ReconstructButton.interactable);
        rebuild.ReConstruct();
        bed.Host.Step();
        Assert.Equal(500, bed.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        // A paid rebuild takes 1000 from the 1500 coins and removes a single piece, not the whole
        // track.
        Assert.Equal(count - 1, bed.Game.trackPieces.Count);
    }

    [Fact]
    public void The_track_piece_hint_follows_the_camera_hint_after_0_7_seconds_unless_the_player_already_dragged()
    {
        using var bed = new BoardTestBed();
        var hint = bed.World.CreateObject("Track Piece Hint");
        hint.SetActive(false);
        bed.Game.TrackPieceTutorialObject = hint;

        bed.Game.CloseCameraTutorial();
        Assert.True(bed.Prefs.HasKey(PlayerPrefNames.CameraTutorialFinished));
        // At 60 frames a second 0.7 seconds is 42 frames: after 36 the hint must still be hidden,
        // and after 44 it must show.
        bed.Host.Step(36);
        Assert.False(hint.ActiveSelf);
        bed.Host.Step(8);
        Assert.True(hint.ActiveSelf);

        hint.SetActive(false);
        bed.Game.CloseCameraTutorial();
        // Stopping the routine before the delay is over cancels the hint for good; 60 frames run
        // well past the 42 it would have needed.
        bed.Game.StopTutorialRoutine();
        bed.Host.Step(60);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void Starting_a_race_removes_the_previews_and_runs_the_lap_clock()
    {
        using var bed = new BoardTestBed();
        // MapName is static, so this also fails if a value set by an earlier test, such as Map 2
        // below, was not reset.
        Assert.Equal("Map 1", GameManager.MapName);
        bed.BeginDrag("Straight");
        bed.Host.Step();
        Assert.NotEmpty(bed.Previews());

        bed.Events.OnStartRacingEvent.Raise();
        bed.Host.Step(30);
        Assert.Empty(bed.Previews());
        Assert.True(bed.Game.startClock);
        // Thirty frames make about half a second; the range leaves a few frames of play for when
        // the clock starts.
        Assert.InRange(bed.Game.timer, 0.45f, 0.55f);
        Assert.Empty(bed.World.FindObjectsOfType<PreventTrackOverlapping>());
    }

    [Fact]
    public void Tapping_the_start_piece_presses_its_button_and_announces_the_chosen_car()
    {
        using var bed = new BoardTestBed();
        var start = bed.Start.GetComponent<StartPiece>()!;
        var button = bed.World.CreateObject("Button", bed.Start.Transform);
        var caption = bed.World.CreateObject("Caption", button.Transform).AddComponent<Label>();
        var part = bed.World.CreateObject("Part", button.Transform);
        // The button is built to the depth the press reaches: a caption directly under it, and the
        // part that moves two levels down.
        var top = bed.World.CreateObject("Top", part.Transform);
        start.button = button;
        var chosen = 0;
        var listener = bed.World.CreateObject("Listener").AddComponent<EventListener>();
        listener.Events = [bed.Events.OnSelectedCarEvent];
        listener.Response.AddListener(() => chosen++);
        // AddComponent has already enabled the listener before its events were assigned. Switching
        // it off and on makes it start again with the event in place; without that the count could
        // stay at 0.
        listener.Enabled = false;
        listener.Enabled = true;

        // The point is halfway along the 4-long start piece and slightly above it, turned into
        // screen pixels so that the tap takes the pointer's real path.
        var screen = bed.Camera.WorldToScreenPoint(bed.Start.Transform.Position + new System.Numerics.Vector3(0, 0.5f, 2));
        bed.Host.Input.Click(new System.Numerics.Vector2(screen.X, screen.Y));
        bed.Host.PlayInput();
        Assert.Equal(1, chosen);
        Assert.False(caption.Enabled);
        Assert.Equal(StartPiece.PressedHeight, top.Transform.LocalPosition.Y);

        // A tap beside the piece does nothing.
        screen = bed.Camera.WorldToScreenPoint(new System.Numerics.Vector3(10, 0, 2));
        bed.Host.Input.Click(new System.Numerics.Vector2(screen.X, screen.Y));
        bed.Host.PlayInput();
        Assert.Equal(1, chosen);
    }

    [Fact]
    public void Back_to_menu_reloads_the_board_and_keeps_only_the_class_wide_state()
    {
        using var bed = new BoardTestBed();
        bed.Place("Straight");
        GameManager.isReConstruct = true;
        GameManager.MapName = "Map 2";
        var old = bed.Game;

        old.BackToMenu();
        bed.Host.Step(2);
        var fresh = bed.World.FindObjectOfType<GameManager>()!;
        Assert.NotSame(old, fresh);
        Assert.False(old.IsAlive());
        Assert.True(GameManager.BacktoMaps);
        Assert.False(GameManager.isReConstruct);
        Assert.Equal("Map 2", GameManager.MapName);
        // The old manager is gone from the scene but its managed object can still be read, which
        // shows that it emptied its list rather than leaving dead pieces in it.
        Assert.Empty(old.trackPieces);
        Assert.Equal([fresh.StartPiece_!], fresh.trackPieces);
        // Leaving for the menu does not refund the piece that was laid, so the stock stays one
        // short.
        Assert.Equal(BoardTestBed.Stock - 1, bed.Prefs.GetInt("Straight"));
    }
}
