using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// The puzzle race as the board's cars drive: the basic car's model rides a closed curve through
/// the car path nodes at the car's base speed and finishes when it is back at the start. It stands
/// in until the puzzle car drives on wheels; it counts no lap and pays nothing.
/// </summary>
public sealed class SplineRacer : Component, IPuzzleRacer
{
    public const string CarName = "Basic";
    public const string RacingCarName = "Puzzle Car";

    /// <summary>Used when the configuration has no record of the car.</summary>
    public const float DefaultSpeed = 5f;

    private SceneObject? car;
    private SplineFollower? follower;
    private bool racing;
    private float lapTime;
    private float clock;

    public SceneObject? Car => car.IsAlive() ? car : null;

    public bool IsRacing => racing;

    public float LapTime => lapTime;

    public event Action? Finished;

    public void Start(IReadOnlyList<Transform> track, Transform spawn)
    {
        ArgumentNullException.ThrowIfNull(track);
        ArgumentNullException.ThrowIfNull(spawn);
        if (track.Count < 2)
        {
            return;
        }

        var points = new Vector3[track.Count];
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = track[i].Position;
        }

        var f = EnsureCar();
        car!.SetActive(true);
        car.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        f.spline = new BezierSpline(points);
        f.distance = 0f;
        f.speed = Speed();
        f.Snap();
        clock = 0f;
        racing = true;
    }

    public void ResetCar()
    {
        racing = false;
        if (follower.IsAlive())
        {
            follower.speed = 0f;
            follower.spline = null;
        }

        if (car.IsAlive())
        {
            car.SetActive(false);
        }
    }

    protected override void FixedUpdate()
    {
        if (racing)
        {
            clock += Time.DeltaTime;
        }
    }

    private float Speed()
    {
        var info = RemoteConfigManager.Instance.Of(World)?.GetCarInfo(CarName);
        return info is { BaseSpeed: > 0 } ? info.BaseSpeed : DefaultSpeed;
    }

    private SplineFollower EnsureCar()
    {
        if (car.IsAlive() && follower.IsAlive())
        {
            return follower;
        }

        car = World.CreateObject(RacingCarName);
        car.Tag = CarTemplates.PlayerTag;
        if (World.Resources.Load(CarTemplates.Path(CarName))?.Transform.Find(CarTemplates.ModelName) is { } model)
        {
            var copy = World.Instantiate(model.SceneObject, car.Transform);
            copy.Name = CarTemplates.ModelName;
        }

        follower = car.AddComponent<SplineFollower>();
        follower.followRotation = true;
        follower.EndReached.AddListener(OnEndReached);
        return follower;
    }

    private void OnEndReached()
    {
        if (!racing)
        {
            return;
        }

        racing = false;
        lapTime = clock;
        if (follower.IsAlive())
        {
            follower.speed = 0f;
        }

        Finished?.Invoke();
    }
}
