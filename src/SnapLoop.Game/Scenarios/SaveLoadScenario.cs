/*
 * Start runs one of two routines, chosen by the phase field, and both end by filling Result and
 * setting Done. Build lets a BuildLoopScenario lay the track, then works the car selection, the
 * confirm panel and the driver panel with scripted clicks until its car has a driver. Reopen
 * compares the track file with the live pieces, then waits for a paid lap counted through
 * CountLap. Build has to come first on a data folder: it refuses to start when the MapName entry
 * exists in prefs, and Reopen reads the file name from that same entry.
 */
using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Scenarios;

/// <summary>
/// A saved track that comes back after a restart, in two processes on one data folder. The
/// build phase lays and saves the build-loop track on "Map 1", picks the Basic car, drives until
/// a driver can be afforded and hires one through the driver panel, and ends. The reopen phase
/// opens "Map 1" again and reports what came back: the file, the pieces saved and restored and
/// whether each stands exactly where it was saved, the cars and drivers restored, and whether the
/// player can race (a restored car drives a whole lap and it is paid).
/// </summary>
public sealed class SaveLoadScenario : GameSystem
{
    public const string ScenarioName = "save-load";
    public const string BuildPhase = "build";
    public const string ReopenPhase = "reopen";
    /// <summary>
    /// Doubles as the prefs key whose value is the name of the track file, so both phases must use
    /// the same text.
    /// </summary>
    public const string MapName = "Map 1";

    /// <summary>Game seconds either phase may take before it gives up.</summary>
    public const float TimeLimitSeconds = 600f;

    /// <summary>
    /// Build fails at once without it; Reopen can do without, and then only waits for a car that
    /// races by itself.
    /// </summary>
    public ScriptedInputSource? input;

    /// <summary><see cref="BuildPhase"/> or <see cref="ReopenPhase"/>.</summary>
    public string phase = BuildPhase;

    /// <summary>
    /// Set after Result and Succeeded, so whoever polls it can read both as soon as it turns true.
    /// </summary>
    public bool Done { get; private set; }

    public bool Succeeded { get; private set; }

    public string Result { get; private set; } = string.Empty;

    /// <summary>
    /// Raised through CountLap while Reopen waits; the first lap ends that wait.
    /// </summary>
    private int laps;

    /// <summary>Counts one lap; the scenario's lap listener calls it.</summary>
    public void CountLap() => laps++;

    /// <summary>
    /// Any phase text other than the reopen one runs the build.
    /// </summary>
    protected override void Start() => StartRoutine(phase == ReopenPhase ? Reopen() : Build());

    private IEnumerator<Wait> Build()
    {
        if (input is null)
        {
            Fail("no scripted input");
            yield break;
        }

        if (World.Prefs.HasKey(MapName))
        {
            Fail($"{MapName} already has a saved track; the build phase starts on a new data folder");
            yield break;
        }

        // The builder sits on the same scene object and gets its input before this routine yields
        // again. Its Result is passed on as the reason when it does not succeed.
        var builder = SceneObject.AddComponent<BuildLoopScenario>();
        builder.input = input;
        yield return Wait.Until(() => builder.Done);
        if (!builder.Succeeded)
        {
            Fail(builder.Result);
            yield break;
        }

        var gm = gameManager;
        var ui = World.FindObjectOfType<UIManager>();
        if (gm is null || ui is null)
        {
            Fail("the board has no game or game-flow manager");
            yield break;
        }

        // The limits below all count from this moment, not from their own start. If the selection
        // opens after 8 s, the half-second settle leaves the confirm panel less than 11.5 s of its
        // 20.
        var started = Time.Time;
        yield return Wait.Until(() => ui.CarSelectionUI is { ActiveInHierarchy: true } || Time.Time - started > 10f);
        yield return Wait.Seconds(0.5f);
        var scroller = CharacterScroller.Instance.Of(World);
        // The wait above also ends on timeout, so this test decides: a missing scroller yields a
        // null name, which differs from the car name and fails here.
        if (scroller?.currentCharacter?.Name != FirstLapsScenario.CarName || scroller.SelectButton is not { interactable: true } select)
        {
            Fail($"the car selection shows no selectable {FirstLapsScenario.CarName}");
            yield break;
        }

        input.Click(select.GetComponent<RectTransform>()!.ScreenRect.Center);
        yield return Wait.Until(() => input.IsIdle);
        yield return Wait.For(StartRoutine(RaceConfirmation.PressRace(ui, input, () => Time.Time, started, Fail)));
        // PressRace reports trouble through Fail, which sets Done. Without this exit the build
        // would carry on and overwrite the reason.
        if (Done)
        {
            yield break;
        }

        yield return Wait.Until(() => ui.StartedRacing || Time.Time - started > 20f);
        if (gm.CarsController.Count == 0)
        {
            Fail("choosing the car did not place it");
            yield break;
        }

        // Inactive objects are searched too, because the driver panel can be hidden until its
        // button is pressed.
        var drivers = World.FindObjectsOfType<DriverManager>(includeInactive: true).FirstOrDefault();
        var driversButton = World.Find(BoardRace.DriversButtonName)?.GetComponent<Button>();
        if (drivers is null || driversButton is null || !FirstLapsScenario.TryFindTrackPoint(World, gm, out var onTrack))
        {
            Fail("the board has no driver panel or no road in view");
            yield break;
        }

        var coins = coinsManager!;
        // The last car in the controller is the one watched for a driver; the count check above
        // keeps the index valid.
        var car = gm.CarsController[^1];
        while (!car.IsDriverAdded)
        {
            if (Time.Time - started > TimeLimitSeconds)
            {
                Fail($"no driver hired after {TimeLimitSeconds:0} s ({coins.Coins} coins)");
                yield break;
            }

            // The balance must exceed the price by more than one coin: at a price of 100, 101
            // coins keep driving and 102 open the panel.
            if (driversButton.SceneObject.ActiveInHierarchy && coins.Coins > drivers.WholePrice + 1)
            {
                input.Click(driversButton.GetComponent<RectTransform>()!.ScreenRect.Center);
                yield return Wait.Until(() => input.IsIdle);
                yield return Wait.NextFrame;
                // Looked at a frame after the panel's button was clicked. If hiring is not
                // possible, the panel is closed below and the loop tries again.
                if (drivers.BuyButton is { interactable: true } hire)
                {
                    input.Click(hire.GetComponent<RectTransform>()!.ScreenRect.Center);
                    yield return Wait.Until(() => input.IsIdle);
                }

                // Outlasts the confirmation before the panel is hidden, then the loop tests the
                // car's driver again.
                yield return Wait.Seconds(DriverManager.ConfirmationSeconds + 0.2f);
                drivers.SceneObject.SetActive(false);
                continue;
            }

            // Too few coins yet, so the car is driven by holding on the road; waiting for the
            // input to drain keeps holds from piling up.
            FirstLapsScenario.HoldASecond(input, onTrack, Time.DeltaTime);
            yield return Wait.Until(() => input.IsIdle);
        }

        var prefs = World.Prefs;
        var file = prefs.GetString(MapName);
        // Success rests on reading the track back from disk, not on the pieces standing on the
        // board.
        Succeeded = TrackFile.TryReadFile(Path.Combine(TrackFile.TracksFolder(World), file), out var saved, out var problem);
        Result = ScenarioJson.Object(json =>
        {
            json.WriteString("phase", BuildPhase);
            json.WriteString("file", file);
            // A count of -1 means no track could be read, which sets it apart from a saved track
            // with 0 pieces.
            json.WriteNumber("piecesSaved", saved?.gameObjectList.Count ?? -1);
            json.WriteString("car", car.Name);
            json.WriteBoolean("driver", car.IsDriverAdded);
            json.WriteNumber("coins", coins.Coins);
            if (problem is not null)
            {
                json.WriteString("problem", problem);
            }
        });
        Done = true;
    }

    private IEnumerator<Wait> Reopen()
    {
        var gm = gameManager;
        var list = World.FindObjectOfType<CarList>();
        if (gm is null || list is null)
        {
            Fail("the board has no game manager or car list");
            yield break;
        }

        // The board's first frame loaded the track; the drivers are looked up a second after the cars wake.
        yield return Wait.Seconds(NewCarController.DriverCheckDelay + 0.2f);
        var prefs = World.Prefs;
        var file = prefs.GetString(MapName);
        // A failed read does not stop the phase: a null track makes the comparison false, and the
        // problem text goes into the result.
        TrackFile.TryReadFile(Path.Combine(TrackFile.TracksFolder(World), file), out var saved, out var problem);
        var restored = new List<TrackPiece>();
        // Index 0 is left out, and dead or temporary pieces are skipped, so saved record 0 is
        // matched with the first lasting piece from index 1 on.
        for (var i = 1; i < gm.trackPieces.Count; i++)
        {
            if (gm.trackPieces[i].IsAlive() && !gm.trackPieces[i].isTemporary)
            {
                restored.Add(gm.trackPieces[i]);
            }
        }

        // Equal counts are required first, which keeps index i valid in both lists. Pieces are
        // paired by order, so the same pieces in another order do not match; the loop stops at the
        // first difference.
        var exact = saved is not null && saved.gameObjectList.Count == restored.Count;
        for (var i = 0; exact && i < restored.Count; i++)
        {
            var record = saved!.gameObjectList[i];
            var t = restored[i].Transform;
            exact = record.name == restored[i].Name
                && SameBits(record.transform.position.ToVector3(), t.LocalPosition)
                && SameBits(record.transform.rotation.ToQuaternion(), t.LocalRotation);
        }

        var cars = gm.GetActiveCarsOnTrack();
        // Counts live cars with a driver; zero means the scenario has to drive by hand.
        var driven = 0;
        foreach (var c in cars)
        {
            if (c.IsAlive() && c.IsDriverAdded)
            {
                driven++;
            }
        }

        // Listening starts before the balance is taken and before any holding, so the awaited lap
        // and its pay fall inside the measured span.
        FirstLapsScenario.CountLaps(this, eventsManager!.OnCompletedLapEvent!, nameof(CountLap));
        var coins = coinsManager!;
        var before = coins.Coins;
        var started = Time.Time;

        // A hired driver races by itself; a car without one is driven by holding on the road.
        var hold = driven == 0 && FirstLapsScenario.TryFindTrackPoint(World, gm, out var onTrack) ? onTrack : (Vector2?)null;
        // Ends on the first lap or at the time limit, and is skipped when no car came back.
        while (laps == 0 && Time.Time - started < TimeLimitSeconds && cars.Count > 0)
        {
            if (hold is { } point && input is not null)
            {
                input.Hold(point, 30);
                input.Release(point);
                yield return Wait.Until(() => input.IsIdle);
            }
            else
            {
                yield return Wait.Seconds(0.5f);
            }
        }

        // Leaves one more frame for the lap's coins to arrive before the balance is compared.
        yield return Wait.NextFrame;
        var paid = coins.Coins > before;
        // A miss here does not go through Fail, so the JSON still shows which of the four
        // conditions did not hold.
        Succeeded = exact && cars.Count > 0 && laps > 0 && paid;
        Result = ScenarioJson.Object(json =>
        {
            json.WriteString("phase", ReopenPhase);
            json.WriteString("file", file);
            json.WriteNumber("piecesSaved", saved?.gameObjectList.Count ?? -1);
            json.WriteNumber("piecesRestored", restored.Count);
            json.WriteNumber("carsRestored", list.RestoredCars);
            json.WriteNumber("driversRestored", driven);
            json.WriteBoolean("bitExact", exact);
            json.WriteBoolean("canRace", laps > 0 && paid);
            json.WriteNumber("lapCoins", coins.Coins - before);
            ScenarioJson.Number(json, "lapSeconds", Time.Time - started, 2);
            if (problem is not null)
            {
                json.WriteString("problem", problem);
            }
        });
        Done = true;
    }

    /// <summary>
    /// Compares raw bits rather than values: 0 and -0 count as different although == calls them
    /// equal, and a NaN matches a NaN with the same bits.
    /// </summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>
    /// A quaternion and its negation turn an object the same way but do not match here, since the
    /// stored numbers themselves must survive.
    /// </summary>
    private static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z)) && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    /// <summary>
    /// Only records the outcome and leaves Succeeded false; the calling routine must still end
    /// itself with yield break.
    /// </summary>
    private void Fail(string why)
    {
        Result = ScenarioName + " failed: " + why;
        Done = true;
    }
}
