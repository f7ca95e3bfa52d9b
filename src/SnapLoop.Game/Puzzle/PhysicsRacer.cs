using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The puzzle race on wheels: the basic physics car is put on the level's start piece just ahead
/// of a finish line laid across the start piece at its rear end, and drives round the car path while
/// the player holds the track (or alone, with a bought driver). It finishes when it leaves the
/// finish line again, which also stops it there.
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
        var position = spawn.Position + (forward * (StartAhead - LineBack)) + new Vector3(0f, RideHeight, 0f);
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

        // Rolled back over the line just after the start (a ramp laid first can throw it back): that
        // is no lap, so the line's stop is undone and the race goes on.
        if (car.Follower is { } f && car.Circuit is { Length: > 0f } c && f.progressDistance < c.Length * RoundShare)
        {
            if (car.rb is { } body)
            {
                body.isKinematic = false;
            }

            car.ParticleEffect?.SetActive(false);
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
