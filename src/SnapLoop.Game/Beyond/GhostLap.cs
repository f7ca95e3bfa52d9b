using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Beyond;

/// <summary>
/// The best lap of the island's track, driven again by a see-through copy of the racing car in
/// step with the car's own lap clock. Every paid lap of the racing car driven from its start is
/// sampled; a faster one than the best replaces it and is written to the ghost file. When the
/// track closes, a ghost of another track (its fingerprint differs) is dropped, file and all.
/// </summary>
public sealed class GhostLap : GameSystem
{
    public const string GhostName = "Ghost Car";

    /// <summary>
    /// The ghost's tint: see-through and pale blue, over the car's own painted colours, so it
    /// reads as a faded copy of the racing car rather than another car in the race.
    /// </summary>
    public static readonly Color GhostColor = new(0.62f, 0.9f, 1f, 0.55f);

    private const float SampleStep = 1f / 30f;

    // A lap is sampled whole only when its first sample comes this soon after the lap clock started.
    private const float StartSlack = 0.25f;

    private readonly GhostLapRecord recording = new(GhostLapFile.MaxSamples);
    private readonly List<MeshRenderer> renderers = new();
    private GhostLapRecord? best;
    private byte[] fingerprint = [];
    private bool wasCompleted;
    private bool recordingWhole;
    private float lastLapTime;
    private bool lapPaid;
    private int cursor;
    private NewCarController? car;
    private NewCarController? modelOf;

    public SceneObject? ghost;

    /// <summary>The best lap kept for this track, or none.</summary>
    public GhostLapRecord? Best => best;

    /// <summary>Whether the ghost car is on the board now.</summary>
    public bool Showing => ghost.IsAlive() && ghost.ActiveSelf;

    /// <summary>The car the ghost races beside.</summary>
    public NewCarController? RacingCar => car;

    /// <summary>The lap event: the lap that ends now was paid.</summary>
    public void OnCompletedLap() => lapPaid = true;

    protected override void Update()
    {
        var gm = gameManager;
        var completed = gm is { completedTrack: true, puzzleMode: false };
        if (completed && !wasCompleted)
        {
            OnTrackClosed(gm!);
        }

        wasCompleted = completed;
        car = completed ? RacingCarOf(gm!) : null;
        if (car is null)
        {
            recordingWhole = false;
            recording.Count = 0;
            lapPaid = false;
            ghost?.SetActive(false);
            return;
        }

        var t = car.lapTime;
        if (t + 1e-4f < lastLapTime)
        {
            LapEnded(lastLapTime);
        }

        lastLapTime = t;
        Sample(t);
        Replay(t);
    }

    private void OnTrackClosed(GameManager gm)
    {
        var pieces = new List<(string, Vector3)>(gm.trackPieces.Count);
        foreach (var p in gm.trackPieces)
        {
            if (p.IsAlive() && !p.isTemporary && !p.isHolding)
            {
                pieces.Add((p.Name, p.Transform.Position));
            }
        }

        fingerprint = GhostLapFile.Fingerprint(pieces);
        var path = GhostLapFile.PathOf(World, GameManager.MapName);
        best ??= path is null ? null : GhostLapFile.Read(path);
        if (best is not null && !best.Fingerprint.AsSpan().SequenceEqual(fingerprint))
        {
            best = null;
            if (path is not null)
            {
                GhostLapFile.Delete(path);
            }
        }

        recordingWhole = false;
        recording.Count = 0;
        lapPaid = false;
    }

    private void LapEnded(float seconds)
    {
        var paid = lapPaid;
        lapPaid = false;
        if (paid && recordingWhole && recording.Count >= 2 && (best is null || seconds < best.Seconds))
        {
            best ??= new GhostLapRecord(GhostLapFile.MaxSamples);
            recording.Seconds = seconds;
            recording.Fingerprint = fingerprint;
            best.CopyFrom(recording);
            Keep(best);
        }

        recording.Count = 0;
        recordingWhole = true;
        cursor = 0;
    }

    private void Keep(GhostLapRecord lap)
    {
        var path = GhostLapFile.PathOf(World, GameManager.MapName);
        if (path is null)
        {
            return;
        }

        try
        {
            GhostLapFile.Write(path, lap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.LogWarning($"The ghost lap could not be written: {e.Message}");
        }
    }

    private void Sample(float t)
    {
        var n = recording.Count;
        if (n == 0)
        {
            // A lap joined part way round is never a whole lap.
            recordingWhole = recordingWhole || t <= StartSlack;
        }
        else if (t - recording.Times[n - 1] < SampleStep)
        {
            return;
        }

        if (n >= recording.Capacity)
        {
            recordingWhole = false;
            return;
        }

        recording.Times[n] = t;
        recording.Positions[n] = car!.Transform.Position;
        recording.Rotations[n] = car.Transform.Rotation;
        recording.Count = n + 1;
    }

    private void Replay(float t)
    {
        var lap = best;
        if (lap is null || lap.Count < 2 || t > lap.Times[lap.Count - 1])
        {
            ghost?.SetActive(false);
            return;
        }

        EnsureModel();
        if (!ghost.IsAlive())
        {
            return;
        }

        lap.PoseAt(t, ref cursor, out var position, out var rotation);
        ghost.Transform.Position = position;
        ghost.Transform.Rotation = rotation;
        ghost?.SetActive(true);
    }

    /// <summary>The ghost has the racing car's shape: its meshes, where they sit in the car, in the ghost's colour.</summary>
    private void EnsureModel()
    {
        if (!ghost.IsAlive() || ReferenceEquals(modelOf, car) || car is null)
        {
            return;
        }

        modelOf = car;
        for (var i = ghost.Transform.ChildCount - 1; i >= 0; i--)
        {
            World.Destroy(ghost.Transform.GetChild(i).SceneObject);
        }

        renderers.Clear();
        car.SceneObject.GetComponentsInChildren(renderers);
        var material = new Material(GhostColor, transparent: true) { Name = "Ghost" };
        Matrix4x4.Invert(car.Transform.LocalToWorldMatrix, out var toCar);
        foreach (var r in renderers)
        {
            if (r.Mesh is null || !r.Enabled)
            {
                continue;
            }

            var part = World.CreateObject("Ghost Part", ghost.Transform);
            if (Matrix4x4.Decompose(r.Transform.LocalToWorldMatrix * toCar, out var scale, out var turn, out var at))
            {
                part.Transform.LocalPosition = at;
                part.Transform.LocalRotation = turn;
                part.Transform.LocalScale = scale;
            }

            var copy = part.AddComponent<MeshRenderer>();
            copy.Mesh = r.Mesh;
            copy.Material = material;
        }

        renderers.Clear();
    }

    /// <summary>The car the player races: the first on the island's track without a driver, else the first.</summary>
    private static NewCarController? RacingCarOf(GameManager gm)
    {
        if (!gm.CarsInScene.TryGetValue(GameManager.MapName, out var cars))
        {
            return null;
        }

        NewCarController? first = null;
        foreach (var c in cars)
        {
            if (!c.IsAlive() || !c.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            if (!c.IsDriverAdded)
            {
                return c;
            }

            first ??= c;
        }

        return first;
    }

    /// <summary>Makes the (hidden) ghost car and the component that drives it; it hears <paramref name="events"/>' lap event.</summary>
    public static GhostLap Build(World world, GameEvents events)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        var obj = world.CreateObject("Ghost Lap");
        var component = obj.AddComponent<GhostLap>();
        var model = world.CreateObject(GhostName);
        model.SetActive(false);
        component.ghost = model;
        Board.BoardScene.Listen(obj, events.OnCompletedLapEvent, component, nameof(OnCompletedLap));
        return component;
    }
}
