/*
 * Runs the race as a chain of routines that pass control and results through fields. Start
 * launches Play, which waits on each stage in turn: PlaceBoard when in AR, a BuildLoopScenario
 * added to the same scene object, the car choice, then DriveLap. A stage that goes wrong calls
 * Fail, which sets Done, and Play tests Done before moving on. PlaceBoard and DriveLap leave their
 * measurements in private fields that Report reads at the end. Set input and the two mode flags
 * before Start runs, then poll Done and read Succeeded and Result.
 */
using System.Numerics;
using SnapLoop.Game.AR;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.AR;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// AR mode played through scripted input as a player plays it: the menu's AR mode button, a look
/// at the table until surface detection finds it, a tap that puts the board on it, a step closer,
/// the loop of <see cref="BuildLoopScenario"/>, the "Basic" car tapped on the AR shelf, and the
/// pointer held on the track until a lap is paid. With <see cref="InAR"/> off the same build and
/// race are played on the ordinary board, the car chosen in the carousel. Reports one JSON line.
/// </summary>
public sealed class ARRaceScenario : GameSystem
{
    public const string ScenarioName = "ar";
    public const string CarName = FirstLapsScenario.CarName;
    public const string SurfaceName = "Table";

    /// <summary>Where on the table the board is put, in metres from the table's centre: the loop runs as far back as forward of it, a little more to the right.</summary>
    public static readonly Vector3 PlacementOnTable = new(-0.06f, 0f, 0f);

    /// <summary>Wheel notches the player steps closer after putting the board down.</summary>
    public const int StepsCloser = 3;

    /// <summary>
    /// Game seconds allowed for the drive alone, counted from the start of DriveLap. It is tested
    /// between holds, so a run can overshoot by about one hold.
    /// </summary>
    public const float TimeLimitSeconds = 300f;

    public ScriptedInputSource? input;

    /// <summary>Played in AR mode (else on the plain board).</summary>
    public bool InAR = true;

    /// <summary>AR mode is opened from the main menu's button (else the scene is loaded already).</summary>
    public bool OpenFromMenu = true;

    /// <summary>
    /// Set last on both success and failure, so whoever sees it true finds Succeeded and Result
    /// already filled in.
    /// </summary>
    public bool Done { get; private set; }

    public bool Succeeded { get; private set; }

    /// <summary>
    /// The JSON line on success; on failure, a sentence that starts with "ar failed: ".
    /// </summary>
    public string Result { get; private set; } = string.Empty;

    /// <summary>
    /// Counts only from DriveLap on, because the lap listener is attached there.
    /// </summary>
    public int Laps { get; private set; }

    public void CountLap() => Laps++;

    /// <summary>
    /// Names of the detected surfaces, joined by commas. Filled before the table check, so that the
    /// failure message can list what was found instead.
    /// </summary>
    private string surfaces = string.Empty;
    private float detectSeconds;
    /// <summary>
    /// Taken as soon as the board is registered, in room coordinates, not world ones.
    /// </summary>
    private Vector3 boardInRoom;
    /// <summary>
    /// Also false when the placement component or the surface it used can't be found.
    /// </summary>
    private bool boardOnTable;
    private int lapPaid;

    protected override void Start()
    {
        // The menu's button opens another scene; without this the scenario would go down with the
        // menu and its routine would stop halfway.
        World.DontDestroyOnLoad(SceneObject);
        StartRoutine(Play());
    }

    private IEnumerator<Wait> Play()
    {
        // The later stages read input with the null-forgiving operator, so this check has to stay
        // ahead of them.
        if (input is null)
        {
            Fail("no scripted input");
            yield break;
        }

        // One five-second budget covers both waits below: a button that shows up after 2 s leaves
        // 3 s for the board to open.
        var started = Time.Time;
        if (InAR && OpenFromMenu)
        {
            Button? button() => World.Find(MenuScenes.ARButtonName)?.GetComponent<Button>();
            yield return Wait.Until(() => button() is not null || Time.Time - started > 5f);
            if (button() is not { } ar)
            {
                Fail("the menu has no AR mode button");
                yield break;
            }

            input.Click(ar.GetComponent<RectTransform>()!.ScreenRect.Center);
            // Running out of time is not reported here; the manager check below does that.
            yield return Wait.Until(() => World.FindObjectOfType<ARPlacementInteractable>() is not null || Time.Time - started > 5f);
        }

        var gm = World.FindObjectOfType<GameManager>();
        var ui = World.FindObjectOfType<UIManager>();
        if (gm is null || ui is null)
        {
            Fail(InAR ? "AR mode did not open a board" : "the board has no game or game-flow manager");
            yield break;
        }

        if (InAR)
        {
            yield return Wait.For(StartRoutine(PlaceBoard(gm)));
            // A failed stage ends only its own routine, so Play has to look at Done to stop as
            // well.
            if (Done)
            {
                yield break;
            }
        }

        var builder = SceneObject.AddComponent<BuildLoopScenario>();
        // The builder fails if it starts without input, so hand it over straight after adding the
        // component. The wait below has no time limit and relies on the builder setting Done
        // however it ends.
        builder.input = input;
        yield return Wait.Until(() => builder.Done);
        if (!builder.Succeeded)
        {
            Fail(builder.Result);
            yield break;
        }

        // One clock for the whole choice: TapShelfCar allows 10 s for the shelf and 12 s for the
        // placed car, and the race must start within 20 s, all from here. A shelf that opens at 9
        // s leaves 3 s for the car.
        var chose = Time.Time;
        if (InAR)
        {
            yield return Wait.For(StartRoutine(TapShelfCar(ui, chose)));
        }
        else
        {
            yield return Wait.For(StartRoutine(RaceConfirmation.PickAndRace(World, ui, input!, CarName, () => Time.Time, chose, Fail)));
        }

        if (Done)
        {
            yield break;
        }

        yield return Wait.Until(() => ui.StartedRacing || Time.Time - chose > 20f);
        if (!ui.StartedRacing)
        {
            Fail("the chosen car did not start the race");
            yield break;
        }

        yield return Wait.For(StartRoutine(DriveLap(gm)));
    }

    private IEnumerator<Wait> PlaceBoard(GameManager gm)
    {
        var input = this.input!;
        var planes = World.FindObjectOfType<ARPlaneManager>();
        var origin = World.FindObjectOfType<ARSessionOrigin>();
        var ar = World.FindObjectOfType<ARManager>();
        if (planes is null || origin is null || ar is null || gm.mainCamera is null)
        {
            Fail("AR mode has no surface detection, session origin or board registration");
            yield break;
        }

        var looking = Time.Time;
        // The table must reach an extent of 1, not merely be detected. The wait also ends after 10
        // s, so the test is repeated below to tell success from timeout.
        yield return Wait.Until(() => planes.PlaneOf(SurfaceName) is { Extent: >= 1f } || Time.Time - looking > 10f);
        detectSeconds = Time.Time - looking;
        var names = new List<string>();
        foreach (var p in planes.Planes)
        {
            names.Add(p.Surface.Name);
        }

        surfaces = string.Join(",", names);
        if (planes.PlaneOf(SurfaceName) is not { Extent: >= 1f })
        {
            Fail($"surface detection did not find the {SurfaceName.ToLowerInvariant()} (found: {surfaces})");
            yield break;
        }

        // Were this already true, the wait after the tap would pass at once and prove nothing
        // about the tap.
        if (ar.spawnedStartPoint)
        {
            Fail("building opened before the board was placed");
            yield break;
        }

        // TableTop and the offset are room coordinates, while the camera projects world points.
        var spot = origin.RoomToWorld(SimulatedRoom.TableTop + PlacementOnTable);
        var s = gm.mainCamera.WorldToScreenPoint(spot);
        input.Click(new Vector2(s.X, s.Y));
        yield return Wait.Until(() => input.IsIdle);
        var waited = Time.Time;
        yield return Wait.Until(() => ar.spawnedStartPoint || Time.Time - waited > 2f);
        if (!ar.spawnedStartPoint || !ar.arObject.IsAlive())
        {
            Fail("tapping the table did not place and register the board");
            yield break;
        }

        boardInRoom = ARBoardPlacement.RoomPoint(origin, ar.arObject.Transform.Position);
        boardOnTable = World.FindObjectOfType<ARPlacementInteractable>()?.PlacedOn?.Surface.Name == SurfaceName;

        // A step closer, then the phone tilted down over the board with the right button, as a player leans in to build.
        for (var i = 0; i < StepsCloser; i++)
        {
            input.Wheel(1f).Idle(2);
        }

        // The eye position is read next, so the queued wheel notches must have played out first;
        // aiming from the old position would give the wrong tilt.
        yield return Wait.Until(() => input.IsIdle);
        yield return Wait.NextFrame;
        if (World.FindObjectOfType<ARCameraController>() is { } device)
        {
            var eye = device.Position;
            // The 0.06 cancels PlacementOnTable, so a board that landed where it was tapped gives
            // an aim at the table's centre.
            var target = ARBoardPlacement.RoomPoint(origin, ar.arObject.Transform.Position) + new Vector3(0.06f, 0f, 0f);
            var d = target - eye;
            // Degrees below the horizon, positive downwards: a target 0.5 below the eye and 0.5
            // away gives 45.
            var pitch = -MathF.Atan2(d.Y, MathF.Sqrt((d.X * d.X) + (d.Z * d.Z))) * 180f / MathF.PI;
            // Only the missing tilt is dragged: from a pitch of 20 to 45 at a LookSpeed of 0.1
            // takes 250 pixels.
            var pixels = (pitch - device.Pitch) / device.LookSpeed;
            var from = World.Screen.Size / 2f;
            const int Moves = 20;
            input.Frame(f =>
            {
                f.PointerPosition = from;
                f.SetButton(1, true);
            });
            for (var i = 1; i <= Moves; i++)
            {
                // Declared inside the loop so that each queued frame keeps its own point; a lambda
                // using i would share one variable across all frames. Measuring from the start
                // makes the last move land on the full distance.
                var at = from + new Vector2(0f, pixels * i / Moves);
                input.Frame(f => f.PointerPosition = at);
            }

            input.Frame(f => f.SetButton(1, false));
            yield return Wait.Until(() => input.IsIdle);
            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> TapShelfCar(UIManager ui, float started)
    {
        var input = this.input!;
        // Looked up once, so the garage must exist by the time the build ends; otherwise the wait
        // runs out and the shelf failure is reported.
        var select = World.FindObjectOfType<SelectCarARGarage>();
        var shelf = select?.Shelf;
        yield return Wait.Until(() => shelf is { SceneObject.ActiveInHierarchy: true } || Time.Time - started > 10f);
        if (shelf is not { SceneObject.ActiveInHierarchy: true } || select?.ARCamera is null)
        {
            Fail("the AR shelf did not open after the track was accepted");
            yield break;
        }

        yield return Wait.NextFrame;
        SceneObject? car = null;
        for (var i = 0; i < ARGarageMenu.SlotCount; i++)
        {
            if (shelf.CarInSlot(i) is { } c && c.Name == CarName)
            {
                car = c;
            }
        }

        if (car?.GetComponent<Platform.Physics.BoxCollider>() is not { } box)
        {
            Fail($"the {CarName} car is not on the AR shelf");
            yield break;
        }

        // Aims at the collider's centre, since the car's own origin may lie elsewhere.
        var s = select.ARCamera.WorldToScreenPoint(car.Transform.TransformPoint(box.center));
        input.Click(new Vector2(s.X, s.Y));
        yield return Wait.Until(() => input.IsIdle);
        yield return Wait.Until(() => select.PlacedCar is not null || Time.Time - started > 12f);
        if (select.PlacedCar is null)
        {
            Fail($"tapping the {CarName} car on the shelf did not put it on the board");
        }
    }

    private IEnumerator<Wait> DriveLap(GameManager gm)
    {
        var input = this.input!;
        // Attached before the first hold so that the first lap is counted.
        FirstLapsScenario.CountLaps(this, eventsManager!.OnCompletedLapEvent!, nameof(CountLap));
        if (!FirstLapsScenario.TryFindTrackPoint(World, gm, out var onTrack))
        {
            Fail("no road in view to hold the pointer on");
            yield break;
        }

        var coins = coinsManager!;
        var before = coins.Coins;
        var driveStart = Time.Time;
        while (Laps < 1)
        {
            if (Time.Time - driveStart > TimeLimitSeconds)
            {
                Fail($"no lap after {TimeLimitSeconds:0} s of holding on the track");
                yield break;
            }

            // Converts a second into frames: 50 at a DeltaTime of 0.02. Laps are looked at only
            // between holds.
            FirstLapsScenario.HoldASecond(input, onTrack, Time.DeltaTime);
            yield return Wait.Until(() => input.IsIdle);
        }

        // Net change in the balance over the whole drive; must be set before Report reads it.
        lapPaid = coins.Coins - before;
        Succeeded = true;
        Result = Report(gm);
        Done = true;
    }

    /// <summary>
    /// Keys that don't apply are left out rather than written empty, so readers must expect the AR
    /// and board entries to be missing.
    /// </summary>
    private string Report(GameManager gm) => ScenarioJson.Object(json =>
    {
        json.WriteBoolean("ar", InAR);
        if (InAR)
        {
            json.WriteString("surface", SurfaceName);
            json.WriteString("surfacesFound", surfaces);
            ScenarioJson.Number(json, "detectSeconds", detectSeconds, 2);
            json.WriteBoolean("boardOnTable", boardOnTable);
            json.WriteStartObject("boardInRoomMetres");
            ScenarioJson.Number(json, "x", boardInRoom.X);
            ScenarioJson.Number(json, "y", boardInRoom.Y);
            ScenarioJson.Number(json, "z", boardInRoom.Z);
            json.WriteEndObject();
        }

        var board = gm.startPoint;
        if (board.IsAlive())
        {
            json.WriteStartObject("boardPosition");
            ScenarioJson.Number(json, "x", board.Transform.Position.X);
            ScenarioJson.Number(json, "y", board.Transform.Position.Y);
            ScenarioJson.Number(json, "z", board.Transform.Position.Z);
            json.WriteEndObject();
        }

        // A positive length guarantees at least the sample at distance 0, so min and max never
        // keep their starting extremes.
        if (InAR && World.FindObjectOfType<ARSessionOrigin>() is { } origin && gm.trackSpline is { Length: > 0f } spline)
        {
            // The loop's footprint in the room: what makes it a toy on the table.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            for (var d = 0f; d < spline.Length; d += 1f)
            {
                var p = ARBoardPlacement.RoomPoint(origin, spline.GetPointAtDistance(d));
                min = Vector2.Min(min, new Vector2(p.X, p.Z));
                max = Vector2.Max(max, new Vector2(p.X, p.Z));
            }

            var table = World.FindObjectOfType<ARPlaneManager>()?.PlaneOf(SurfaceName)?.Surface;
            // The vectors hold room X and Z, so their Y is compared with the table's Z. A table
            // centred at X 1 and 1.2 wide accepts 0.4 to 1.6; no table gives false.
            var inside = table is { } t && min.X >= t.Center.X - (t.Size.X / 2f) && max.X <= t.Center.X + (t.Size.X / 2f)
                && min.Y >= t.Center.Z - (t.Size.Y / 2f) && max.Y <= t.Center.Z + (t.Size.Y / 2f);
            json.WriteStartObject("trackSizeMetres");
            ScenarioJson.Number(json, "x", max.X - min.X);
            ScenarioJson.Number(json, "z", max.Y - min.Y);
            json.WriteEndObject();
            json.WriteBoolean("trackOnTable", inside);
        }

        json.WriteNumber("pieces", gm.trackPieces.Count);
        json.WriteBoolean("completedTrack", gm.completedTrack);
        json.WriteString("car", CarName);
        json.WriteNumber("laps", Laps);
        json.WriteNumber("lapPaid", lapPaid);
        json.WriteNumber("coins", World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
    });

    /// <summary>
    /// Records the failure but doesn't stop the calling routine, which must end itself afterwards.
    /// </summary>
    private void Fail(string why)
    {
        // Builder failures arrive with their own prefix, which is swapped, not stacked:
        // "build-loop failed: no palette icon for Straight" becomes "ar failed: no palette icon
        // for Straight".
        Result = why.StartsWith("build-loop failed", StringComparison.Ordinal) ? why.Replace("build-loop", ScenarioName, StringComparison.Ordinal) : ScenarioName + " failed: " + why;
        Done = true;
    }
}
