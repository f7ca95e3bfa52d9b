/*
 * Plays whole sessions on the board to check two aids: the figure that says what a lap pays while
 * the track is built, and the ghost that repeats the best lap during the race. The helpers do what
 * a player does, in a fixed order: lay pieces until the ends meet, accept the track, wait for the
 * car selection, then place a car. The ghost is also followed to its file, which must match the
 * lap in memory, go when the track changes, and be refused when damaged.
 */
using System.Numerics;
using SnapLoop.Game.Beyond;
using SnapLoop.Game.Board;
using SnapLoop.Game.Building;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Tests.Cars;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Beyond;

/// <summary>The live lap value while building and the ghost of the best lap while racing, on the playable board.</summary>
[Collection(BoardCollection.Name)]
public sealed class LapAidsTests
{
    private static SceneObject Panel(CarTrack t) => t.Game.ClosedTrackPanel!;

    private static Button Continue(CarTrack t) => Panel(t).Transform.Find(PlayableBoard.ContinueButtonName)!.SceneObject.GetComponent<Button>()!;

    /// <summary>
    /// Looked up by name at each use, and a missing button fails at once instead of leaving a click
    /// without effect.
    /// </summary>
    private static Button Undo(CarTrack t) => t.World.Find(PlayableBoard.UndoButtonName)!.GetComponent<Button>()!;

    /// <summary>Drags <paramref name="kind"/> from the palette onto the open end and holds it there, connected, without letting go.</summary>
    private static (TrackPiece Held, Vector2 At) Hold(CarTrack t, string kind)
    {
        var list = t.World.FindObjectOfType<PiecesList>()!;
        t.Host.Step();
        var icon = Palette.PaletteTestBed.Icons(list.levelHolder!.SceneObject).Single(h => h.SceneObject.Name == kind);
        // The icon may be on another page of the palette, so its page is found by the icon's
        // parent. The jump is instant because the drag starts from the icon's place on screen,
        // which a scroll still running would change.
        list.levelHolder.GetComponentInParent<ScrollRect>(includeInactive: true)!
            .GoToPage(list.tempPenal.FindIndex(p => ReferenceEquals(p.Transform, icon.Transform.Parent)), instant: true);
        t.Host.Step(2);
        // The open end belongs to the last living, laid piece whose rear snap point is empty; the
        // preview piece is temporary and would give a wrong target.
        var end = t.Game.trackPieces.Last(p => p.IsAlive() && !p.isTemporary && p.rearSnapPoint is { isEmpty: true }).rearSnapPoint!;
        var screen = t.Game.mainCamera!.WorldToScreenPoint(BoardTestBed.AimFor(end));
        var to = new Vector2(screen.X, screen.Y);
        // The pointer stays down, so the piece is connected but not yet laid. The caller gets the
        // same point back and must release there to drop it.
        t.Host.Input.Drag(icon.GetComponent<RectTransform>()!.ScreenRect.Center, to, steps: 14, release: false);
        t.Host.PlayInput();
        var held = icon.trackPiece!.GetComponent<TrackPiece>()!;
        Assert.True(t.Host.StepUntil(() => held.snapPoint.IsAlive(), 30), kind + " connects to the open end");
        return (held, to);
    }

    /// <summary>
    /// The kinds must close the loop from whatever is already laid: the panel with the continue
    /// button appears only when the ends meet, and pressing it marks the track as completed.
    /// </summary>
    private static void CloseAndRace(CarTrack t, params string[] kinds)
    {
        foreach (var kind in kinds)
        {
            t.LayFromPalette(kind);
        }

        Assert.True(t.Host.StepUntil(() => Panel(t).ActiveInHierarchy, 10), "the ends meet");
        t.Click(Continue(t));
        Assert.True(t.Game.completedTrack);
    }

    [Fact]
    public void The_live_value_with_the_held_piece_added_is_what_the_next_lap_pays_and_it_goes_when_the_loop_is_closed()
    {
        using var t = new CarTrack(build: false);
        var value = t.World.FindObjectOfType<LiveLapValue>()!;
        t.Host.Step();
        Assert.True(value.Showing);
        // With no track built, only the start piece counts, and the figure on show must already
        // agree with the game's own lap value.
        var startOnly = t.Game.LapValue();
        Assert.Equal((startOnly.Coins, startOnly.Experience), (value.Coins, value.Experience));

        var loop = BoardTestBed.SmallestLoop;
        // The last piece is left out so that it can be held in the hand before the loop closes.
        foreach (var kind in loop[..^1])
        {
            t.LayFromPalette(kind);
        }

        t.Host.Step();
        var chain = (value.Coins, value.Experience);
        var (held, at) = Hold(t, loop[^1]);
        t.Host.Step(2);
        // A held piece leaves the total alone and shows only in the added figures, so a player can
        // tell what is laid from what is offered.
        Assert.Equal(chain, (value.Coins, value.Experience));
        Assert.True(value.AddedCoins > 0 && value.AddedExperience > 0, "the held piece adds to the lap");
        Assert.Equal($"this piece: +{value.AddedCoins} coins, +{value.AddedExperience} XP", value.added!.text);
        Assert.Equal($"A lap pays {value.Coins} coins, {value.Experience} XP", value.total!.text);
        // This sum is the promise made to the player. It is compared first with the total once the
        // piece snaps, then with what a driven lap really pays.
        var expected = (Coins: value.Coins + value.AddedCoins, Experience: value.Experience + value.AddedExperience);

        t.Host.Input.Release(at);
        t.Host.PlayInput();
        Assert.True(t.Host.StepUntil(held.IsSnapped, 10));
        t.Host.Step();
        Assert.Equal(expected, (value.Coins, value.Experience));
        Assert.True(t.Host.StepUntil(() => Panel(t).ActiveInHierarchy, 10));
        t.Click(Continue(t));
        t.Host.Step();
        Assert.False(value.Showing);
        Assert.False(value.total.Transform.Parent!.SceneObject.ActiveSelf);

        WaitForCarSelection(t);
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Police", GameManager.MapName), 1);
        t.Place("Police");
        // Both starting amounts are read after the car is placed, so the differences hold what the
        // lap paid and not anything placing the car changed.
        var coins = t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        var experience = t.Game.UpdateProgressLevelBarAmount;
        Assert.True(t.Host.StepUntil(() => t.Laps == 1, 6000), "a lap is driven");
        Assert.Equal(expected.Coins, t.World.Prefs.GetInt(PlayerPrefNames.OwnedCoins) - coins);
        Assert.Equal(expected.Experience, (long)(t.Game.UpdateProgressLevelBarAmount - experience));
    }

    [Fact]
    public void The_best_lap_is_driven_again_by_a_ghost_beside_the_car_kept_in_its_file_and_dropped_when_the_track_changes()
    {
        using var t = new CarTrack(build: false);
        t.World.Prefs.SetInt(PlayerPrefNames.OwnedCoins, 5000);
        var ghost = t.World.FindObjectOfType<GhostLap>()!;
        CloseAndRace(t, BoardTestBed.SmallestLoop);
        var path = GhostLapFile.PathOf(t.World, GameManager.MapName)!;
        // Closing the loop alone writes nothing; a lap has to be driven before there is a ghost to
        // keep.
        Assert.False(File.Exists(path));

        WaitForCarSelection(t);
        t.World.Prefs.SetInt(PlayerPrefNames.DriverOnMap("Police", GameManager.MapName), 1);
        var car = t.Place("Police");
        Assert.True(t.Host.StepUntil(() => t.Laps == 1, 6000), "a lap is driven");
        // One frame more lets the ghost take over the finished lap and write it before the record
        // and file are compared.
        t.Host.Step();
        Assert.NotNull(ghost.Best);
        Assert.True(File.Exists(path), "the best lap is kept beside the saved track");
        var kept = GhostLapFile.Read(path)!;
        Assert.Equal(ghost.Best!.Count, kept.Count);
        Assert.Equal(ghost.Best.Seconds, kept.Seconds);

        t.Host.Step(60);
        Assert.True(ghost.Showing, "the ghost races the second lap");
        Assert.Same(car, ghost.RacingCar);

        // The first lap held the second the car waited for its driver: the second is faster and replaces it.
        var first = ghost.Best.Seconds;
        Assert.True(t.Host.StepUntil(() => t.Laps == 2, 6000), "a second lap is driven");
        t.Host.Step();
        // The second lap must be at least half a second faster, which is more than frame timing
        // would explain, and the file must follow the new best.
        Assert.InRange(ghost.Best!.Seconds, 0f, first - 0.5f);
        Assert.Equal(ghost.Best.Seconds, GhostLapFile.Read(path)!.Seconds);

        // A car with a driver holds its top speed, so a lap of it keeps level with its own best.
        t.Host.Step(60);
        Assert.True(ghost.Showing);
        var model = ghost.ghost!.GetComponentsInChildren<Platform.Rendering.MeshRenderer>();
        Assert.NotEmpty(model);
        // Both conditions matter on each mesh: the ghost colour has an alpha below one, but only a
        // transparent material lets it be seen through.
        Assert.All(model, r => Assert.True(r.Material!.Transparent && r.Material.Color == GhostLap.GhostColor && r.Material.Color.A < 1f));
        Assert.InRange(Vector3.Distance(ghost.ghost.Transform.Position, car.Transform.Position), 0f, 0.5f);

        // Rebuilt with the same pieces, the track is the same one and keeps its ghost.
        var controls = t.World.FindObjectOfType<BoardRaceView>()!.Controls!;
        Rebuild(t, controls);
        Assert.False(ghost.Showing, "no ghost on an open loop");
        // Rebuilding took off just the last piece, so laying that one kind again gives the same
        // track, and the best lap and its file must still be there.
        CloseAndRace(t, BoardTestBed.SmallestLoop[^1]);
        t.Host.Step();
        Assert.NotNull(ghost.Best);
        Assert.True(File.Exists(path));

        // Two short straights where the straight was: another track, and the old lap is not a lap of it.
        Rebuild(t, controls);
        // Rebuilding has removed one piece and the two undos remove two more, which takes away the
        // straight and the curves after it. Four pieces then replace those three, so the loop
        // closes again as a different track.
        t.Click(Undo(t));
        t.Click(Undo(t));
        CloseAndRace(t, "Straight_Short", "Straight_Short", "Curve_Right", "Curve_Right");
        t.Host.Step();
        Assert.Null(ghost.Best);
        Assert.False(File.Exists(path), "the ghost of the old track is dropped");
        Assert.False(ghost.Showing);
    }

    // Accepting the track opens the car selection a moment later; placing a car closes it.
    private static void WaitForCarSelection(CarTrack t)
    {
        var ui = t.World.FindObjectOfType<UIManager>()!;
        t.Host.WaitUntil("the car selection opens", () => ui.CarSelectionUI is { ActiveInHierarchy: true }, 600);
    }

    private static void Rebuild(CarTrack t, BoardRace.Controls controls)
    {
        // The button is switched on by hand, so the click does not depend on whether the race view
        // is showing it, and a frame passes before it is pressed.
        controls.RebuildButton.SceneObject.SetActive(true);
        t.Host.Step();
        t.Click(controls.RebuildButton);
        t.Click(controls.Rebuild.ReconstructButton!);
        Assert.False(t.Game.completedTrack, "the loop is open again");
    }

    /// <summary>
    /// Each entry spoils one thing in a good file. The offsets add up to 44 for the sample count
    /// and 48 for the first sample, which takes 32 bytes: a time of 4, a position of 12 and a
    /// rotation of 16. So 52 is the first position's X, and 80 is the second sample's time, where
    /// -1 falls before the first sample's 0.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..(b.Length - 5)] },
        { "another magic", b => [(byte)'X', .. b[1..]] },
        { "a count past the samples", b => WithInt(b, 4 + 4 + 32 + 4, 99) },
        { "a NaN position", b => WithFloat(b, 4 + 4 + 32 + 4 + 4 + 4, float.NaN) },
        { "times running backwards", b => WithFloat(b, 4 + 4 + 32 + 4 + 4 + 32, -1f) },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_ghost_file_is_refused_whole(string what, Func<byte[], byte[]> damage)
    {
        var folder = Directory.CreateTempSubdirectory("ghost-");
        try
        {
            var path = Path.Combine(folder.FullName, "Map 1.ghost");
            // The record has room for four samples but holds three, so the count, not the
            // capacity, must decide what is written and read back.
            var lap = new GhostLapRecord(4) { Count = 3, Seconds = 2f, Fingerprint = new byte[32] };
            for (var i = 0; i < 3; i++)
            {
                lap.Times[i] = i;
                lap.Positions[i] = new Vector3(i, 0, 0);
                lap.Rotations[i] = Quaternion.Identity;
            }

            GhostLapFile.Write(path, lap);
            // The untouched file has to read well first; otherwise a null after the damage would
            // prove nothing.
            Assert.Equal(3, GhostLapFile.Read(path)!.Count);
            File.WriteAllBytes(path, damage(File.ReadAllBytes(path)));
            // The reader must answer with null, neither throwing nor handing back the samples that
            // came before the damage.
            Assert.True(GhostLapFile.Read(path) is null, what);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Writes over the four bytes in place and returns the same array, so the file keeps its length
    /// and only that value is wrong.
    /// </summary>
    private static byte[] WithInt(byte[] b, int at, int value)
    {
        BitConverter.GetBytes(value).CopyTo(b, at);
        return b;
    }

    private static byte[] WithFloat(byte[] b, int at, float value)
    {
        BitConverter.GetBytes(value).CopyTo(b, at);
        return b;
    }
}
