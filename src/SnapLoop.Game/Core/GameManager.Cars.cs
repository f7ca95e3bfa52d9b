using SnapLoop.Game.Cars;
using SnapLoop.Platform.Core;
namespace SnapLoop.Game.Core;

/// <summary>The board manager, cars half: the car templates, the cars placed on each island and where they start.</summary>
public sealed partial class GameManager
{
    public const string CarSpawnPointName = "Car Spawn Point";

    /// <summary>The cars placed on each island's board, by map name.</summary>
    public Dictionary<string, List<NewCarController>> CarsInScene = new();

    /// <summary>The cars placed on this board.</summary>
    public List<NewCarController> CarsController = new();

    /// <summary>Where a placed car starts: a child of <see cref="startPoint"/> on the track curve's start.</summary>
    public SceneObject? CarSpawnPoint;

    private SceneObject[] cars = [];

    /// <summary>Every car template, in carousel order; read from the registered templates when the scene sets none.</summary>
    public SceneObject[] Cars
    {
        get
        {
            if (cars.Length == 0)
            {
                cars = CarTemplates.LoadAll(World);
            }

            return cars;
        }
        set => cars = value ?? [];
    }

    /// <summary>The cars of the current island; a fresh empty list while none has been placed or restored there.</summary>
    public List<NewCarController> GetActiveCarsOnTrack() =>
        CarsInScene.TryGetValue(MapName, out var list) ? list : new List<NewCarController>();

    /// <summary>
    /// The spawn point, made under the board root at the start of the track curve when the scene
    /// gave none; a spawn point the scene gave stays where it was put.
    /// </summary>
    public SceneObject? PlaceCarSpawnPoint()
    {
        if (CarSpawnPoint.IsAlive())
        {
            return CarSpawnPoint;
        }

        if (!startPoint.IsAlive())
        {
            return null;
        }

        CarSpawnPoint = World.CreateObject(CarSpawnPointName, startPoint.Transform);
        if (trackSpline is { PointCount: > 0 } spline)
        {
            spline.GetPoseAtDistance(0f, out var position, out var rotation);
            CarSpawnPoint.Transform.SetPositionAndRotation(position, rotation);
        }

        return CarSpawnPoint;
    }
}
