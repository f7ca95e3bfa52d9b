using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The puzzle race on wheels: the basic physics car is put on the level's start piece just ahead
/// of a finish line laid across the start piece at its rear end, and drives round the car path while
/// the player holds the track (or alone, with a bought driver). It finishes when it leaves the
/// finish line again, which also stops it there. A lap counts only on the road: a car that runs
/// off it (onto the board's ground, or in AR the table) or stays in the air is put back at the start.
/// </summary>
public sealed class PhysicsRacer : Component, IPuzzleRacer
{
    public const string CarName = "Basic";
    public const string FinishLineName = "Puzzle Finish Line";

    /// <summary>The car's centre above the road: its wheel centres with the springs at rest.</summary>
    public const float RideHeight = PhysicsCar.WheelRadius + PhysicsCar.SuspensionDistance - 0.02f;

    /// <summary>The finish line's far edge, back from the start piece's rear end.</summary>
    public const float LineBack = -LineDepth;

    /// <summary>The finish line's depth along the road.</summary>
    public const float LineDepth = 0.2f;

    /// <summary>How far ahead of the finish line's far edge the car's centre stands: its tail just clear of it.</summary>
    public const float StartAhead = 0.9f;

    /// <summary>How much of the path the car must have covered for a crossing of the line to count.</summary>
    public const float RoundShare = 0.5f;

    /// <summary>Game seconds a car may stand off the road, with no wheel on it, before it is put back.</summary>
    public const float OffRoadSeconds = 0.4f;

    /// <summary>Game seconds a car may go without a wheel on anything (a jump is far shorter; a car on its roof is not).</summary>
    public const float AirSeconds = 2f;

    /// <summary>How far below its start a car may fall before it is put back.</summary>
    public const float FallDepth = 3f;

    private CarEngine? engine;
    private Routine? launch;
    private bool racing;
    private WheelCollider[] wheels = [];
    private float offRoad;
    private float airborne;

    public SceneObject? Car => engine.IsAlive() ? engine.SceneObject : null;

    /// <summary>The car's engine, once one has been put on a track.</summary>
    public CarEngine? Engine => engine.IsAlive() ? engine : null;

    public bool IsRacing => racing;

    public float LapTime { get; private set; }

    public event Action? Finished;

    /// <summary>Raised when the car ran off the road and was put back at the start to go round again.</summary>
    public event Action? LeftRoad;

    /// <summary>How many times the car was put back since the race began.</summary>
    public int TimesPutBack { get; private set; }

    public void Start(IReadOnlyList<Transform> track, Transform spawn)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(spawn);
        if (track.Count < 2)
        {
            return;
        }

        var forward = track[1].Position - track[0].Position;
        forward = new Vector3(forward.X, 0f, forward.Z);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
        EnsureFinishLine(track[0], spawn.Position, rotation, forward);

        // A fresh car for every race: each level has its own spawn point, which the car keeps as its reset pose.
        RemoveCar();
        var position = spawn.Position + (forward * (StartAhead - LineBack)) + new Vector3(0f, RideHeight, 0f);
        engine = PhysicsCar.Spawn(World, CarName, position, rotation);
        engine.waitsForTutorial = false;
        engine.Finished += OnFinished;
        wheels = engine.SceneObject.GetComponentsInChildren<WheelCollider>();
        LapTime = 0f;
        TimesPutBack = 0;
        offRoad = 0f;
        airborne = 0f;
        racing = true;
        StopRoutine(launch);
        launch = StartRoutine(Launch(engine));
    }

    /// <summary>
    /// Takes the car off the board. Every race brings a fresh car to its level's spawn point, so
    /// none is kept: kept, it would come back into sight beside the next level when that track
    /// closes, where the last one finished, still throwing its confetti.
    /// </summary>
    public void ResetCar()
    {
        racing = false;
        StopRoutine(launch);
        launch = null;
        RemoveCar();
    }

    protected override void FixedUpdate()
    {
        if (!racing || engine is not { rb: { isKinematic: false } } car)
        {
            return;
        }

        var dt = World.Time.FixedDeltaTime;
        switch (Contact())
        {
            case RoadContact.Road:
                offRoad = 0f;
                airborne = 0f;
                break;
            case RoadContact.OffRoad:
                offRoad += dt;
                airborne = 0f;
                break;
            default:
                airborne += dt;
                break;
        }

        if (offRoad >= OffRoadSeconds || airborne >= AirSeconds || car.Transform.Position.Y < car.startPosition.Y - FallDepth)
        {
            PutBack(car);
        }
    }

    protected override void OnDestroy()
    {
        if (engine.IsAlive())
        {
            engine.Finished -= OnFinished;
        }

        base.OnDestroy();
    }

    // The engine stands the car still on its first frame, so it is let go only after that.
    private static IEnumerator<Wait> Launch(CarEngine car)
    {
        yield return Wait.NextFrame;
        if (car.IsAlive())
        {
            car.OnStartRacingOLD();
        }
    }

    private void OnFinished(CarEngine car)
    {
        if (!racing || car != engine)
        {
            return;
        }

        // Rolled back over the line just after the start (a ramp laid first can throw it back): that
        // is no lap, so the line's stop is undone and the race goes on.
        if (car.Follower is { } f && car.Circuit is { Length: > 0f } c && f.progressDistance < c.Length * RoundShare)
        {
            car.RefuseFinish();
            if (car.rb is { } body)
            {
                body.isKinematic = false;
            }

            return;
        }

        // Across the line with no wheel on the road (it cut over the ground to get there): no lap.
        if (offRoad > 0f)
        {
            car.RefuseFinish();
            PutBack(car);
            return;
        }

        racing = false;
        LapTime = car.LapTime;
        Finished?.Invoke();
    }

    /// <summary>What the car's wheels stand on: the road (any wheel on it), only other things, or nothing.</summary>
    private RoadContact Contact()
    {
        var contact = RoadContact.None;
        for (var i = 0; i < wheels.Length; i++)
        {
            if (!wheels[i].GetGroundHit(out var hit))
            {
                continue;
            }

            if (ReferenceEquals(hit.Collider.sharedMaterial, PieceColliders.Road))
            {
                return RoadContact.Road;
            }

            contact = RoadContact.OffRoad;
        }

        return contact;
    }

    // Back to where the race began, still driven by the player's hold; the lap starts again.
    private void PutBack(CarEngine car)
    {
        offRoad = 0f;
        airborne = 0f;
        TimesPutBack++;
        car.ResetCar(car.SceneObject);
        LeftRoad?.Invoke();
    }

    private enum RoadContact
    {
        None,
        Road,
        OffRoad,
    }

    private void RemoveCar()
    {
        if (engine.IsAlive())
        {
            engine.Finished -= OnFinished;
            engine.SceneObject.SetActive(false);
            World.Destroy(engine.SceneObject);
        }

        engine = null;
    }

    /// <summary>A trigger across the road at the start piece's rear end; it goes with the level's start piece.</summary>
    private void EnsureFinishLine(Transform rear, Vector3 at, Quaternion rotation, Vector3 forward)
    {
        var piece = rear.Parent ?? rear;
        if (piece.Find(FinishLineName) is not null)
        {
            return;
        }

        var line = World.CreateObject(FinishLineName);
        line.SetActive(false);
        line.Transform.SetPositionAndRotation(at - (forward * (LineBack + (LineDepth / 2f))) + new Vector3(0f, 0.5f, 0f), rotation);
        line.Transform.SetParent(piece, worldPositionStays: true);
        var box = line.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Wider than the road: a car that runs wide off the last bend still crosses the line.
        box.size = new Vector3(4f, 1.4f, LineDepth);
        line.AddComponent<FinishLine>();
        line.SetActive(true);
    }
}
