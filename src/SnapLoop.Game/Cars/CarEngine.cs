using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Cars;

/// <summary>
/// The physics car of a race (puzzle levels, the older race flow): it stands still until
/// released, then drives on its wheels along the track's way points, steered by its
/// <see cref="CarAIControl"/>. Its throttle rises with every tap on the track and decays
/// between taps, or, with a driver, settles at full drive on its own.
/// </summary>
public sealed class CarEngine : GameSystem
{
    public const string CarBodyTag = "CarBody";

    /// <summary>
    /// The physics car's driver flag: the key the car list writes when a driver is bought for
    /// this car (its name followed by this, no map), so a car with a bought driver races alone.
    /// </summary>
    public const string DriverKeySuffix = "_DriverBought_";

    /// <summary>The throttle's ceiling at the end of every step.</summary>
    public const float MaxAcc = 10f;

    private static readonly DebugLogger.PreparedLine InsideUiLine = DebugLogger.Prepare("Inside UI Click");

    public Rigidbody? rb;
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;
    public CarAIControl? carAIControl;
    public float currentAcc;
    public float Acceleration = 10f;
    public bool isFloating;
    public SceneObject? ParticleEffect;
    public float SelfDriveMaxSpeed = 100f;
    public float SelfDriveMaxTorque = 500f;
    public float MaxSpeed = 900f;
    public float MaxTorque = 8000f;
    public bool startRacing;

    public string initialMass = string.Empty;

    public int DriverPurchase;

    public float timer;
    public float pickupTime;
    public bool appliedForce;
    public Transform[] _manualWaypoints = [];
    public SplineFollower? splineController;

    /// <summary>The current level's spawn point in a puzzle level: the car starts at its position (keeping its own rotation).</summary>
    public Transform? levelCarSpawnPoint;

    /// <summary>Placed by <see cref="PhysicsCar.Spawn"/>: the pose it was given wins over the scene's spawn points.</summary>
    public bool keepPlacement;

    /// <summary>
    /// Off for a puzzle race: the puzzle levels open from the menu before the board's tutorial is
    /// over, and a car that waits for it there could never finish its level.
    /// </summary>
    public bool waitsForTutorial = true;

    private WaypointProgressTracker? follower;
    private WaypointCircuit? circuit;
    private string driverKey = string.Empty;
    private bool released;
    private float raceTime;

    /// <summary>Raised each time the car leaves the finish line (in a puzzle level, once: the car is stopped there).</summary>
    public event Action<CarEngine>? Finished;

    /// <summary>Game seconds from the release (or the last crossing of the finish line) to the last crossing.</summary>
    public float LapTime { get; private set; }

    public bool HasFinished { get; private set; }

    /// <summary>The stored key this car reads its driver flag from.</summary>
    public string DriverPrefName => driverKey.Length > 0 ? driverKey : driverKey = Name + DriverKeySuffix;

    public WaypointProgressTracker? Follower => follower;

    public WaypointCircuit? Circuit => circuit;

    /// <summary>Gives the car's spline follower the board's track curve.</summary>
    public void OnStartRacing()
    {
        if (splineController.IsAlive() && gameManager is { } gm)
        {
            splineController.spline = gm.trackSpline;
        }
    }

    /// <summary>Points the circuit at the track path (or, without a board, the scene's way points) and lets the car go.</summary>
    public void OnStartRacingOLD()
    {
        circuit ??= World.FindObjectOfType<WaypointCircuit>();
        var gm = gameManager;
        if (circuit is not null)
        {
            if (gm is null)
            {
                circuit.waypoints = _manualWaypoints;
                DebugLogger.LogMessage("Inside without gameManger");
            }
            else
            {
                var nodes = gm.nodes;
                for (var i = 0; i < nodes.Count;)
                {
                    if (!nodes[i].IsAlive())
                    {
                        nodes.RemoveAt(i);
                        DebugLogger.LogMessage("Removed node");
                        continue;
                    }

                    i++;
                }

                circuit.waypoints = nodes.ToArray();
                DebugLogger.LogMessage(nodes.Count.ToString(CultureInfo.InvariantCulture) + " Final Amount of Nodes");
            }

            circuit.Recompute();
        }

        if (follower is not null)
        {
            follower.circuit = circuit;
        }

        // The track is whole and stays as it is for the race: its jumps are read once, here.
        if (carAIControl is not null)
        {
            carAIControl.jumps = Jumps();
        }

        Release();
        appliedForce = true;
        StartRoutine(StartRacingSoon());
    }

    /// <summary>Puts the car back where its first frame left it, moving, with its follower at the circuit's start.</summary>
    public void ResetCar(SceneObject hitObject)
    {
        ArgumentNullException.ThrowIfNull(hitObject);
        hitObject.SetActive(true);
        hitObject.Transform.Position = startPosition;
        hitObject.Transform.Rotation = startRotation;
        if (rb is not null)
        {
            rb.isKinematic = false;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }

        isFloating = false;
        hitObject.GetComponentInChildren<WaypointProgressTracker>()?.Reset();
        Release();
    }

    /// <summary>The finish line saw the car leave it: records the lap's time and tells whoever listens.</summary>
    public void OnFinished()
    {
        LapTime = raceTime;
        raceTime = 0f;
        HasFinished = true;
        Finished?.Invoke(this);
    }

    /// <summary>A listener of <see cref="Finished"/> did not count that crossing: the car has not finished, and its lap goes on.</summary>
    public void RefuseFinish()
    {
        HasFinished = false;
        raceTime = LapTime;
    }

    protected override void Awake()
    {
        circuit = World.FindObjectOfType<WaypointCircuit>();
        follower = SceneObject.GetComponentInChildren<WaypointProgressTracker>();
        if (follower is not null && circuit is not null)
        {
            follower.circuit = circuit;
        }

        carAIControl = SceneObject.GetComponent<CarAIControl>();
    }

    protected override void Start()
    {
        rb = SceneObject.GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.isKinematic = true;
        }

        var gm = gameManager;
        if (gm is not null && !keepPlacement)
        {
            if (gm.loadedTrack.Length > 0 && gm.CarSpawnPoint.IsAlive())
            {
                Transform.SetPositionAndRotation(gm.CarSpawnPoint.Transform.Position, gm.CarSpawnPoint.Transform.Rotation);
            }

            if (gm.puzzleMode && levelCarSpawnPoint.IsAlive())
            {
                Transform.Position = levelCarSpawnPoint.Position;
            }
        }

        // Also without a board: a reset must bring the car back to where it stood, not to the origin.
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        splineController = SceneObject.GetComponent<SplineFollower>();
    }

    protected override void FixedUpdate()
    {
        var dt = World.Time.FixedDeltaTime;
        if (released && rb is { isKinematic: false })
        {
            raceTime += dt;
        }

        var input = World.Input;
        if (input.IsPointerOverUI)
        {
            DebugLogger.LogMessage(InsideUiLine);
            return;
        }

        if (waitsForTutorial && World.Prefs.GetInt(PlayerPrefNames.TutorialEnded) != 1)
        {
            return;
        }

        if (World.Prefs.GetInt(DriverPrefName) == 1)
        {
            currentAcc = Lerp(currentAcc, 1f, dt * Acceleration);
        }
        else
        {
            var press = TrackPress.For(World);
            if (!GameManager.IsDialogue)
            {
                for (var i = 0; i < input.TouchCount; i++)
                {
                    if (input.GetTouch(i).Phase == TouchPhase.Ended && press.EndedOnTrack())
                    {
                        currentAcc += Acceleration;
                    }
                }
            }

            if (input.GetMouseButton(0) && press.HeldOnTrack())
            {
                currentAcc += Acceleration;
            }

            currentAcc = Lerp(currentAcc, 0f, dt * Acceleration);
            if (splineController.IsAlive())
            {
                splineController.speed = currentAcc;
            }
        }

        if (currentAcc >= MaxAcc)
        {
            currentAcc = MaxAcc;
        }

        carAIControl?.Drive(currentAcc);
    }

    private JumpSpeed[] Jumps()
    {
        var all = World.FindObjectsOfType<JumpSpeed>();
        var laid = new List<JumpSpeed>(all.Count);
        foreach (var jump in all)
        {
            if (jump.GetComponent<Track.TrackPiece>() is not { isTemporary: true })
            {
                laid.Add(jump);
            }
        }

        return laid.ToArray();
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));

    private void Release()
    {
        if (rb is not null)
        {
            rb.isKinematic = false;
        }

        released = true;
        raceTime = 0f;
        HasFinished = false;
    }

    private IEnumerator<Wait> StartRacingSoon()
    {
        yield return Wait.Seconds(0.3f);
        startRacing = true;
    }
}
