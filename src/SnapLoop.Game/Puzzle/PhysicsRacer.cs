using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The puzzle race on wheels: the basic physics car is put on the level's start piece just ahead
/// of a finish line laid across the start piece's rear end, and drives round the car path while
/// the player holds the track (or alone, with a bought driver). It finishes when it leaves the
/// finish line again, which also stops it there.
/// </summary>
public sealed class PhysicsRacer : Component, IPuzzleRacer
{
    public const string CarName = "Basic";
    public const string FinishLineName = "Puzzle Finish Line";

    /// <summary>The car's centre above the road: its wheel centres with the springs at rest.</summary>
    public const float RideHeight = PhysicsCar.WheelRadius + PhysicsCar.SuspensionDistance - 0.02f;

    /// <summary>How far past the start piece's rear end the car stands, its tail clear of the finish line.</summary>
    public const float StartAhead = 1.1f;

    /// <summary>The finish line's depth along the road, from the start piece's rear end.</summary>
    public const float LineDepth = 0.2f;

    private CarEngine? engine;
    private Routine? launch;
    private bool racing;

    public SceneObject? Car => engine.IsAlive() ? engine.SceneObject : null;

    /// <summary>The car's engine, once one has been put on a track.</summary>
    public CarEngine? Engine => engine.IsAlive() ? engine : null;

    public bool IsRacing => racing;

    public float LapTime { get; private set; }

    public event Action? Finished;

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
        var position = spawn.Position + (forward * StartAhead) + new Vector3(0f, RideHeight, 0f);
        engine = PhysicsCar.Spawn(World, CarName, position, rotation);
        engine.waitsForTutorial = false;
        engine.Finished += OnFinished;
        LapTime = 0f;
        racing = true;
        StopRoutine(launch);
        launch = StartRoutine(Launch(engine));
    }

    public void ResetCar()
    {
        racing = false;
        StopRoutine(launch);
        launch = null;
        if (!engine.IsAlive())
        {
            return;
        }

        engine.ResetCar(engine.SceneObject);
        if (engine.rb is { } body)
        {
            body.isKinematic = true;
        }

        engine.SceneObject.SetActive(false);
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

        racing = false;
        LapTime = car.LapTime;
        Finished?.Invoke();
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
        line.Transform.SetPositionAndRotation(at + (forward * (LineDepth / 2f)) + new Vector3(0f, 0.5f, 0f), rotation);
        line.Transform.SetParent(piece, worldPositionStays: true);
        var box = line.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2.2f, 1.4f, LineDepth);
        line.AddComponent<FinishLine>();
        line.SetActive(true);
    }
}
