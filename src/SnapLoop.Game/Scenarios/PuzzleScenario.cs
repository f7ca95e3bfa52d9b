/*
 * Plays puzzle levels from the level selection to the last prize as a chain of routines, ending in
 * one JSON line or one failure message. Start launches Play, which opens the first level,
 * optionally puts the AR board down, then alternates PlayLevel and NextLevel until the asked
 * number of levels is done. Those steps are static and work through the runner, input and flow
 * handed to them, so they keep no state in the scenario. Each reports through a one-element array
 * whose entry stays null on success, and Play turns any text in it into a failure. Waits on the
 * game are counted in frames and tested again afterwards, so a stalled game ends in a message
 * naming the step.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Puzzle;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// Plays the puzzle levels as a player would, through scripted pointer input: in the level
/// selection it points at the first level and clicks it, then on the puzzle board it drags each
/// missing piece from the level's palette onto the open end, races the finished track holding the
/// track, opens the prize box and takes its prize and goes on to the next level with the next-level control. Reports one JSON line. It
/// outlives the scene loads it causes.
/// </summary>
public sealed class PuzzleScenario : Component
{
    public const string ScenarioName = "puzzle";

    /// <summary>
    /// Counted in frames, not seconds, so the real time it allows depends on the frame rate. The
    /// race itself gets three times this, 12000 frames.
    /// </summary>
    private const int MaxWaitFrames = 4000;

    /// <summary>
    /// Has to be set before Play takes its first step, which tests it once and fails the scenario
    /// when it is null.
    /// </summary>
    public ScriptedInputSource? input;

    /// <summary>How many levels to play from the first.</summary>
    public int levelsToPlay = 2;

    /// <summary>The level is played in AR mode: the board is first put on the room's table.</summary>
    public bool InAR;

    /// <summary>
    /// Set on success and on failure alike, and after Result in both cases, so whoever polls it
    /// finds the text ready and must read Succeeded to tell the two apart.
    /// </summary>
    public bool Done { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>
    /// Empty until Done; then the JSON report, or "puzzle failed: " and the reason.
    /// </summary>
    public string Result { get; private set; } = string.Empty;

    /// <summary>
    /// This list, putBack and prizes run in parallel: Play adds one entry to each per finished
    /// level, so the same index means the same level in all three.
    /// </summary>
    private readonly List<float> lapTimes = new();
    private readonly List<int> putBack = new();
    private readonly List<PuzzlePrize> prizes = new();
    /// <summary>
    /// Here and in energyAfter, -1 means that no EnergyManager was found when the value was read,
    /// which keeps it apart from a true zero.
    /// </summary>
    private int energyBefore = -1;
    private int energyAfter = -1;
    private int finished;

    protected override void Start()
    {
        // Done before Play starts, because Play's click on a level opens another scene and the
        // routine has to go on waiting there.
        World.DontDestroyOnLoad(SceneObject);
        StartRoutine(Play());
    }

    private IEnumerator<Wait> Play()
    {
        if (input is null)
        {
            Fail("no scripted input");
            yield break;
        }

        var waited = 0;
        LevelGaze? gaze = null;
        // The search runs again each frame and leaves its last result in gaze, so null after the
        // loop means the frames ran out.
        while ((gaze = World.FindObjectOfType<LevelGaze>()) is null && waited++ < MaxWaitFrames)
        {
            yield return Wait.NextFrame;
        }

        if (gaze is null || gaze.panels.Length == 0)
        {
            Fail("the level selection did not open");
            yield break;
        }

        yield return Wait.For(StartRoutine(BuildLoopScenario.Frames(3)));
        // Read before the click that opens the level, so the report can set it against the energy
        // left after the last prize.
        energyBefore = World.FindObjectOfType<EnergyManager>()?.totalEnergy ?? -1;
        var first = gaze.panels[0];
        var at = first.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The pointer only rests on the panel at first: IsOpen is tested before any click, so a
        // panel that pointing alone does not open is caught here.
        input.MoveTo(at).Idle(3);
        yield return Wait.Until(() => input.IsIdle);
        if (!first.IsOpen)
        {
            Fail("pointing at level 1 did not open its panel");
            yield break;
        }

        input.Click(at);
        yield return Wait.Until(() => input.IsIdle);
        waited = 0;
        PuzzleFlow? flow = null;
        while ((flow = World.FindObjectOfType<PuzzleFlow>()) is null && waited++ < MaxWaitFrames)
        {
            yield return Wait.NextFrame;
        }

        if (flow is null)
        {
            Fail("clicking level 1 did not open the puzzle");
            yield break;
        }

        if (InAR)
        {
            // An iterator cannot have out parameters, so a one-element array carries the problem
            // text back.
            var placing = new string?[1];
            yield return Wait.For(StartRoutine(PlaceBoard(this, input, flow, placing)));
            if (placing[0] is { } unplaced)
            {
                Fail(unplaced);
                yield break;
            }
        }

        for (var n = 0; n < levelsToPlay; n++)
        {
            // A fresh array for each level, since PlayLevel takes any text in it as a failure of
            // the step just run. NextLevel can share it because it is still null at that point.
            var outcome = new string?[1];
            yield return Wait.For(StartRoutine(PlayLevel(this, input, flow, outcome)));
            if (outcome[0] is { } problem)
            {
                Fail(problem);
                yield break;
            }

            finished++;
            lapTimes.Add(flow.LastLapTime);
            putBack.Add((flow.racerComponent as PhysicsRacer)?.TimesPutBack ?? 0);
            // PlayLevel ends without a problem only if the count of PrizesTaken changed after the
            // last tap, so the last entry belongs to this level.
            prizes.Add(flow.PrizesTaken[^1]);
            // Nothing is opened after the last level: with levelsToPlay at 2, NextLevel runs once,
            // after n = 0.
            if (n + 1 < levelsToPlay)
            {
                yield return Wait.For(StartRoutine(NextLevel(this, input, flow, outcome)));
                if (outcome[0] is { } refused)
                {
                    Fail(refused);
                    yield break;
                }
            }
        }

        energyAfter = World.FindObjectOfType<EnergyManager>()?.totalEnergy ?? -1;
        Succeeded = true;
        Result = Report();
        Done = true;
    }

    /// <summary>
    /// Builds the level on the board from its palette as a player would, races it and takes the
    /// prize; <paramref name="outcome"/>[0] says what went wrong, or stays null.
    /// </summary>
    public static IEnumerator<Wait> PlayLevel(Component runner, ScriptedInputSource input, PuzzleFlow flow, string?[] outcome)
    {
        // Because this is an iterator, these checks throw when the routine is first stepped, not
        // where it is called.
        ArgumentNullException.ThrowIfNull(runner);
        var world = runner.World;
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(flow);
        ArgumentNullException.ThrowIfNull(outcome);
        var levels = flow.levels!;
        var gm = world.FindObjectOfType<GameManager>()!;
        var palette = levels.Panel!;
        var waited = 0;
        // Waits for the level, its icons and a visible palette together, as the first drag needs
        // all three. Only a missing level is reported right after; a palette that is still empty
        // is left to the icon check in the loop below.
        while ((levels.SpawnedLevel is null || palette.icons.Count == 0 || !palette.SceneObject.ActiveInHierarchy) && waited++ < MaxWaitFrames)
        {
            yield return Wait.NextFrame;
        }

        var plan = levels.SpawnedLevel is null ? null : levels.Levels[levels.currentLevel];
        if (plan is null)
        {
            outcome[0] = "no level on the board";
            yield break;
        }

        // Levels count from 0 in the code and from 1 in messages, so currentLevel 0 reads "level
        // 1".
        var name = "level " + (levels.currentLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        // The order of the solution matters, as each piece goes onto the end left open by the one
        // before. The icon and its amount are looked up anew each time, so a solution needing more
        // of a kind than is left fails with that kind named.
        foreach (var kind in plan.Solution)
        {
            var icon = palette.IconOf(kind);
            if (icon is null || icon.amount <= 0)
            {
                outcome[0] = $"{name}: the palette has no {kind} left";
                yield break;
            }

            var lay = BuildLoopScenario.LayPiece(input, gm, icon, kind, outcome);
            // Stepped by hand inside this routine, passing each wait on, so outcome is settled
            // once MoveNext returns false.
            while (lay.MoveNext())
            {
                yield return lay.Current;
            }

            if (outcome[0] is { } failed)
            {
                outcome[0] = $"{name}: {failed}";
                yield break;
            }
        }

        waited = 0;
        while (!gm.completedTrack && waited++ < 30)
        {
            yield return Wait.NextFrame;
        }

        if (!gm.completedTrack)
        {
            outcome[0] = $"{name}: the track did not complete (ends {Vector3.Distance(gm.front, gm.rear):0.00} apart)";
            yield break;
        }

        // Nothing of an earlier race is left standing about the new track.
        yield return Wait.NextFrame;
        if (flow.Racer?.Car is { ActiveInHierarchy: true } stale)
        {
            outcome[0] = $"{name}: the last race's car is still in sight, at {stale.Transform.Position}";
            yield break;
        }

        // Taken before Race is pressed, because the finish is recognised only by this count
        // changing.
        var before = flow.LevelsFinished;
        yield return Wait.For(runner.StartRoutine(Click(input, flow.raceButton, outcome, name + ": no Race control")));
        if (outcome[0] is not null)
        {
            yield break;
        }

        // The car drives while the track is held: the player keeps a finger on a piece until the finish.
        var hold = HoldPoint(gm);
        if (hold is not { } press)
        {
            outcome[0] = name + ": no piece of the track to hold on screen";
            yield break;
        }

        input.Press(press);
        waited = 0;
        while (flow.LevelsFinished == before && waited++ < MaxWaitFrames * 3)
        {
            yield return Wait.NextFrame;
        }

        // The pointer is let go whether or not the car finished, so a timed-out level does not
        // leave it held down.
        input.Release(press);
        yield return Wait.Until(() => input.IsIdle);
        if (flow.LevelsFinished == before)
        {
            var car = (flow.racerComponent as PhysicsRacer)?.Engine;
            outcome[0] = $"{name}: the car never finished (at {car?.Transform.Position}, {car?.Follower?.progressDistance:0.0} of {car?.Circuit?.Length:0.0} along, throttle {car?.currentAcc:0.0}, held at {press}, moving {car?.rb?.velocity}, started at {car?.startPosition})";
            yield break;
        }

        waited = 0;
        while (!flow.OpenBox.IsAlive() && waited++ < MaxWaitFrames)
        {
            yield return Wait.NextFrame;
        }

        var box = flow.OpenBox;
        if (box is null)
        {
            outcome[0] = name + ": no prize box opened";
            yield break;
        }

        // One tap opens the box; once its gift shows, the next takes it.
        yield return Wait.NextFrame;
        // Aims 0.9 units above the box's own position and projects that to the screen. Both taps
        // use this one point, worked out before the box opens.
        var at = gm.mainCamera!.WorldToScreenPoint(box.Transform.Position + new Vector3(0f, 0.9f, 0f));
        var tap = new Vector2(at.X, at.Y);
        input.Click(tap);
        yield return Wait.Until(() => input.IsIdle);
        waited = 0;
        while (!box.isDone && waited++ < MaxWaitFrames)
        {
            yield return Wait.NextFrame;
        }

        if (!box.isDone)
        {
            outcome[0] = name + ": a tap on the prize box did not open it";
            yield break;
        }

        // Read between the two taps, so that only the second can account for a change in the
        // count.
        var taken = flow.PrizesTaken.Count;
        input.Click(tap);
        yield return Wait.Until(() => input.IsIdle);
        yield return Wait.NextFrame;
        if (flow.PrizesTaken.Count == taken)
        {
            outcome[0] = name + ": a tap on the open box did not take the prize";
        }
    }

    /// <summary>The screen point of the laid piece nearest the screen's middle whose road a ray through it meets.</summary>
    private static Vector2? HoldPoint(GameManager gm)
    {
        var camera = gm.mainCamera!;
        var world = gm.World;
        var middle = new Vector2(world.Screen.Width / 2f, world.Screen.Height / 2f);
        Vector2? best = null;
        var bestDistance = float.MaxValue;
        foreach (var piece in gm.trackPieces)
        {
            if (!piece.IsAlive() || piece.isTemporary)
            {
                continue;
            }

            var s = camera.WorldToScreenPoint(piece.Transform.Position);
            var point = new Vector2(s.X, s.Y);
            var distance = Vector2.Distance(point, middle);
            // The point must lie in front of the camera (Z above 0), be nearer the middle than the
            // best so far, and have track as the first thing its ray meets, so a covered piece is
            // passed over. On an 800 by 600 screen the middle is (400, 300): a piece at (400,
            // 350), 50 away, beats one at (500, 300), 100 away. The raycast comes after the cheap
            // tests and runs only for points that would win.
            if (s.Z > 0f && distance < bestDistance && world.Physics.Raycast(camera.ScreenPointToRay(point), out var hit) && TrackPress.IsTrack(hit.Collider))
            {
                best = point;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>
    /// In AR mode: waits for the room's table to be found, checks that nothing is on the board or
    /// in the palette yet, and taps the table to put the board there.
    /// </summary>
    public static IEnumerator<Wait> PlaceBoard(Component runner, ScriptedInputSource input, PuzzleFlow flow, string?[] outcome)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(flow);
        ArgumentNullException.ThrowIfNull(outcome);
        var world = runner.World;
        var planes = world.FindObjectOfType<Platform.AR.ARPlaneManager>();
        var origin = world.FindObjectOfType<Platform.AR.ARSessionOrigin>();
        var ar = world.FindObjectOfType<AR.ARManager>();
        var camera = world.FindObjectOfType<GameManager>()?.mainCamera;
        if (planes is null || origin is null || ar is null || camera is null)
        {
            outcome[0] = "the AR puzzle has no surface detection, session origin or board registration";
            yield break;
        }

        var waited = 0;
        // The pattern fails for a missing plane as well as for one whose extent is below 1, so the
        // wait covers both finding the table and its growing large enough.
        while (planes.PlaneOf(ARRaceScenario.SurfaceName) is not { Extent: >= 1f } && waited++ < MaxWaitFrames)
        {
            yield return Wait.NextFrame;
        }

        if (planes.PlaneOf(ARRaceScenario.SurfaceName) is not { Extent: >= 1f })
        {
            outcome[0] = "surface detection did not find the table";
            yield break;
        }

        if (ar.spawnedStartPoint || flow.levels?.SpawnedLevel is not null || flow.levels?.Panel is { icons.Count: > 0 })
        {
            outcome[0] = "the level or its palette came before the board was placed";
            yield break;
        }

        // Restart before the board is down must not bring the level early.
        yield return Wait.For(runner.StartRoutine(Click(input, world.Find(PuzzleScene.RestartButtonName), outcome, "the AR puzzle has no Restart control")));
        if (outcome[0] is not null)
        {
            yield break;
        }

        // The same test as before Restart, repeated so that a level showing up now can be put down
        // to Restart.
        if (flow.levels?.SpawnedLevel is not null || flow.levels?.Panel is { icons.Count: > 0 })
        {
            outcome[0] = "Restart brought the level before the board was placed";
            yield break;
        }

        // The spot is given in the room's coordinates, so it goes through the session origin to
        // the world and then through the camera to the screen.
        var spot = origin.RoomToWorld(Platform.AR.SimulatedRoom.TableTop + ARRaceScenario.PlacementOnTable);
        var s = camera.WorldToScreenPoint(spot);
        input.Click(new Vector2(s.X, s.Y));
        yield return Wait.Until(() => input.IsIdle);
        waited = 0;
        while (!ar.spawnedStartPoint && waited++ < 120)
        {
            yield return Wait.NextFrame;
        }

        if (!ar.spawnedStartPoint)
        {
            outcome[0] = "tapping the table did not place the board";
        }
    }

    /// <summary>Presses the next-level control and waits for the next level's palette.</summary>
    public static IEnumerator<Wait> NextLevel(Component runner, ScriptedInputSource input, PuzzleFlow flow, string?[] outcome)
    {
        ArgumentNullException.ThrowIfNull(runner);
        ArgumentNullException.ThrowIfNull(flow);
        ArgumentNullException.ThrowIfNull(outcome);
        var levels = flow.levels!;
        // Remembered before the press, since a changed currentLevel is the sign that the next
        // level opened. The palette is waited for at the start of PlayLevel.
        var level = levels.currentLevel;
        var next = flow.ui?.MoveToNextLevelPanel?.Transform.Find(PuzzleScene.NextLevelButtonName)?.SceneObject;
        var waited = 0;
        // Waited for here because Click itself gives a control only 60 frames to show.
        while ((next is null || !next.ActiveInHierarchy) && waited++ < MaxWaitFrames)
        {
            yield return Wait.NextFrame;
        }

        yield return Wait.For(runner.StartRoutine(Click(input, next, outcome, "no next-level control")));
        waited = 0;
        while (levels.currentLevel == level && waited++ < MaxWaitFrames)
        {
            yield return Wait.NextFrame;
        }

        if (levels.currentLevel == level)
        {
            outcome[0] = "the next-level control did not open the next level";
        }
    }

    /// <summary>
    /// Writes the given text to outcome only when the control never shows, and otherwise leaves
    /// outcome as it was, so callers can test it straight afterwards.
    /// </summary>
    private static IEnumerator<Wait> Click(ScriptedInputSource input, SceneObject? control, string?[] outcome, string missing)
    {
        var waited = 0;
        while ((control is null || !control.ActiveInHierarchy) && waited++ < 60)
        {
            yield return Wait.NextFrame;
        }

        if (control is null || !control.ActiveInHierarchy)
        {
            outcome[0] = missing;
            yield break;
        }

        // One frame lays the control out where it will be drawn.
        yield return Wait.NextFrame;
        input.Click(control.GetComponent<RectTransform>()!.ScreenRect.Center);
        yield return Wait.Until(() => input.IsIdle);
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// Only records the failure and leaves Succeeded false; the routine that calls it must still
    /// end itself with yield break.
    /// </summary>
    private void Fail(string why)
    {
        Result = "puzzle failed: " + why;
        Done = true;
    }

    private string Report() => ScenarioJson.Object(json =>
    {
        var prefs = World.Prefs;
        json.WriteNumber("levelsFinished", finished);
        json.WriteNumber(LevelsManager.CurrentLevelKey, prefs.GetInt(LevelsManager.CurrentLevelKey));
        // Starts at 1, leaving out the first level, and writes only keys that are present, so a
        // level absent from the report has no stored unlock value.
        for (var i = 1; i < LevelCatalog.Levels.Count; i++)
        {
            var key = LevelsManager.UnlockedKey(i);
            if (prefs.HasKey(key))
            {
                json.WriteNumber(key, prefs.GetInt(key));
            }
        }

        json.WriteStartArray("prizes");
        foreach (var prize in prizes)
        {
            json.WriteStartObject();
            json.WriteNumber("level", prize.Level + 1);
            json.WriteString("box", prize.Box.ToString());
            json.WriteString("piece", prize.Piece);
            json.WriteString("rarity", prize.Rarity?.ToString() ?? string.Empty);
            // The stock at the time of the report, not when the prize was taken: two prizes of the
            // same piece show the same number.
            json.WriteNumber("stock", World.Prefs.GetInt(prize.Piece));
            json.WriteEndObject();
        }

        json.WriteEndArray();
        json.WriteNumber("energyBefore", energyBefore);
        json.WriteNumber("energyAfter", energyAfter);
        json.WriteStartArray("lapTimes");
        foreach (var t in lapTimes)
        {
            json.WriteNumberValue(Math.Round(t, 2));
        }

        json.WriteEndArray();
        // The last level's time again as a single figure, or 0 when no level was played.
        ScenarioJson.Number(json, "lapTime", lapTimes.Count > 0 ? lapTimes[^1] : 0f, 2);

        // Times each level's car ran off the road and was put back at the start.
        json.WriteStartArray("putBack");
        foreach (var n in putBack)
        {
            json.WriteNumberValue(n);
        }

        json.WriteEndArray();
    });
}
