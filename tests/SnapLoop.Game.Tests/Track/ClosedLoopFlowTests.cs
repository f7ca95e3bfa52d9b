using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Track;

/// <summary>
/// The closed-track panel and the rebuild on the playable board, played through the scripted
/// pointer: pieces come from the palette, the panel's and the board's buttons are clicked.
/// </summary>
[Collection(BoardCollection.Name)]
public sealed class ClosedLoopFlowTests
{
    private static SceneObject Panel(CarTrack t) => t.Game.ClosedTrackPanel!;

    private static Button Continue(CarTrack t) => Panel(t).Transform.Find(PlayableBoard.ContinueButtonName)!.SceneObject.GetComponent<Button>()!;

    private static Button Undo(CarTrack t) => t.World.Find(PlayableBoard.UndoButtonName)!.GetComponent<Button>()!;

    private static void LaySmallestLoop(CarTrack t)
    {
        foreach (var kind in BoardTestBed.SmallestLoop)
        {
            t.LayFromPalette(kind);
        }

        Assert.True(t.Host.StepUntil(() => Panel(t).ActiveInHierarchy, 10), "the panel shows once the ends meet");
    }

    [Fact]
    public void Undo_after_the_loop_closes_takes_the_panel_away_and_continue_never_races_on_an_open_track()
    {
        using var t = new CarTrack(build: false);
        LaySmallestLoop(t);

        // Behind the panel the palette gives nothing: a piece there would hang off the closed loop.
        var pieces = t.Game.trackPieces.Count;
        var straight = t.World.Prefs.GetInt("Straight");
        var icon = Palette.PaletteTestBed.Icons(t.Game.PieceListContainer!).First(h => h.SceneObject.Name == "Straight");
        t.Host.Input.Drag(icon.GetComponent<RectTransform>()!.ScreenRect.Center, new System.Numerics.Vector2(640, 300), steps: 10);
        t.Host.PlayInput(3);
        Assert.Equal((pieces, straight), (t.Game.trackPieces.Count, t.World.Prefs.GetInt("Straight")));
        Assert.True(Panel(t).ActiveInHierarchy);

        t.Click(Undo(t));
        Assert.False(Panel(t).ActiveInHierarchy, "the loop is open again, so the panel goes");
        Assert.False(t.Game.isContinue);
        Assert.Equal(pieces - 1, t.Game.trackPieces.Count);

        // Even if the panel were up on an open track, Continue only closes it.
        Panel(t).SetActive(true);
        t.Click(Continue(t));
        t.Host.Step(120);
        Assert.False(Panel(t).ActiveInHierarchy);
        Assert.False(t.Game.completedTrack);
        Assert.Null(t.Game.trackSpline);
        Assert.False(t.World.FindObjectOfType<UIManager>()!.CarSelectionUI!.ActiveInHierarchy);
        Assert.True(Undo(t).SceneObject.ActiveInHierarchy);

        // Laying the last piece again closes the loop, and now Continue completes it.
        t.LayFromPalette(BoardTestBed.SmallestLoop[^1]);
        Assert.True(t.Host.StepUntil(() => Panel(t).ActiveInHierarchy, 10));
        t.Click(Continue(t));
        Assert.True(t.Game.completedTrack);
    }

    [Fact]
    public void The_panels_save_button_writes_the_islands_track_file_and_key_and_goes_on_to_the_car_selection()
    {
        using var t = new CarTrack(build: false);
        LaySmallestLoop(t);
        var save = Panel(t).Transform.Find(PlayableBoard.SaveButtonName)!.SceneObject.GetComponent<Button>()!;

        t.Click(save);

        Assert.True(t.Game.completedTrack);
        Assert.False(Panel(t).ActiveInHierarchy);
        Assert.Equal("Map 1.xml", t.World.Prefs.GetString("Map 1"));
        var file = Path.Combine(t.World.PersistentDataPath, "Map 1.xml");
        using (var stream = File.OpenRead(file))
        {
            Assert.Equal(BoardTestBed.SmallestLoop, SnapLoop.Game.Storage.SaveAndLoadTrack.Read(stream).gameObjectList.Select(o => o.name));
        }

        Assert.False(t.World.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.Name == PlayableBoard.UndoButtonName).SceneObject.ActiveInHierarchy);
        var ui = t.World.FindObjectOfType<UIManager>()!;
        Assert.True(t.Host.StepUntil(() => ui.CarSelectionUI is { ActiveInHierarchy: true }, 300), "the car selection follows the save");
    }

    [Fact]
    public void A_rebuild_reopens_the_loop_for_new_pieces_and_closing_it_again_brings_the_cars_back_on_the_new_curve()
    {
        using var t = new CarTrack();
        var car = t.Place("Basic");
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Basic", GameManager.MapName), 1);
        t.Settle();
        Assert.True(car.IsDriverAdded);
        var oldCurve = t.Spline;
        var parts = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        parts.RebuildButton.SceneObject.SetActive(true);

        // The buttons down the right edge close ranks on the next frame.
        t.Host.Step();
        t.Click(parts.RebuildButton);
        Assert.True(parts.Rebuild.SceneObject.ActiveInHierarchy, "the rebuild dialogue opens");
        t.Click(parts.Rebuild.ReconstructButton!);
        Assert.True(GameManager.isReConstruct);
        Assert.False(car.SceneObject.ActiveSelf);

        // The gap is where the last piece was: undo one more, then lay both back from the palette.
        var last = SnapLoop.Game.Scenarios.BuildLoopScenario.Plan[^1];
        var before = SnapLoop.Game.Scenarios.BuildLoopScenario.Plan[^2];
        t.Click(Undo(t));
        Assert.Empty(t.Game.transparentPieces);
        t.LayFromPalette(before);
        Assert.False(Panel(t).ActiveInHierarchy);
        t.LayFromPalette(last);
        Assert.True(t.Host.StepUntil(() => Panel(t).ActiveInHierarchy, 10), "the loop closes again");
        t.Click(Continue(t));
        t.Host.Step(2);

        Assert.True(t.Game.completedTrack, $"{Panel(t).ActiveInHierarchy} {t.World.Prefs.GetInt("x")}");
        Assert.False(GameManager.isReConstruct);
        Assert.Empty(t.World.FindObjectsOfType<SnapPoint>());
        var curve = t.Spline;
        Assert.NotSame(oldCurve, curve);
        Assert.Equal(t.Game.nodes.Count, curve.PointCount);
        Assert.True(car.SceneObject.ActiveSelf, "the car is back");
        Assert.True(t.Game.PlayerLevel < 6);
        Assert.False(t.Game.UpgradeButtons!.ActiveSelf, "a rebuild does not unlock the upgrades before their level");
        Assert.Same(curve, car.splineController!.spline);

        // It drives the new curve, lap after lap. The car comes back where it stood, so the first
        // pass of the start line only ends a part lap; the first whole lap after it pays.
        var laps = t.Laps;
        Assert.True(t.Host.StepUntil(() => t.Laps > laps, (int)(2 * curve.Length / car.currentMaxSpeed / t.Host.FrameSeconds) + 120), "a lap on the new curve");
        curve.FindNearestDistance(car.Transform.Position, out var nearest);
        Assert.True(System.Numerics.Vector3.Distance(nearest, car.Transform.Position) < 1.5f, "the car rides on the new curve");
    }
}
