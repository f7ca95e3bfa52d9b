using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Demos;

/// <summary>
/// A test bed for the physics car: a small loop of pieces with a vertical loop on its far side,
/// and a physics car with a driver lapping it, seen from beside the loop. It marks the tutorial
/// done and the car's driver bought in the data folder it runs on, as the car needs both to drive.
/// </summary>
public static class PhysicsTestScene
{
    public const string Name = "physics-test";
    public const int BuildIndex = 97;
    public const string CarName = "Basic";

    private static readonly string[] Layout =
    [
        PieceKinds.StartPieceName, "Straight", "Straight", "Straight", "Curve_Right", "Straight", "Curve_Right",
        "Straight", "Loop_Right", "Straight", "Curve_Right", "Straight_Short", "Curve_Right",
    ];

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, BuildIndex, (w, _) => Build(w));
    }

    public static CarEngine Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Prefs.SetInt("TutorialEnded", 1);
        world.Prefs.SetInt(CarName + CarEngine.DriverKeySuffix, 1);
        world.Graphics.AmbientColor = new Color(0.55f, 0.56f, 0.62f);
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.85f;
        var table = world.CreateObject("Table");
        table.Transform.Position = new Vector3(5f, -0.02f, 0f);
        var tableRenderer = table.AddComponent<MeshRenderer>();
        tableRenderer.Mesh = MeshBuilder.Plane(60f, 60f);
        tableRenderer.Material = new Material(Color.FromHex("#7CC45A")) { Name = "Meadow" };

        var nodes = new List<Transform>();
        var position = Vector3.Zero;
        var yaw = 0f;
        var loopAt = Vector3.Zero;
        foreach (var name in Layout)
        {
            var template = world.Resources.Load(TrackPieceTemplates.PiecesFolder + name)!;
            var piece = world.Instantiate(template, position, Euler.FromEuler(0, yaw, 0)).GetComponent<TrackPiece>()!;
            foreach (var c in piece.SceneObject.GetComponentsInChildren<Component>())
            {
                // A test bed of laid track: nothing here is dragged, snapped or pushed.
                if (c.GetType().Namespace!.StartsWith("SnapLoop.Game", StringComparison.Ordinal))
                {
                    c.Enabled = false;
                }
            }

            if (nodes.Count == 0)
            {
                nodes.Add(piece.rearSnapPoint!.Transform);
            }
            else
            {
                nodes.AddRange(piece.WayPoints);
            }

            var kind = PieceKinds.Find(name)!;
            if (name == "Loop_Right")
            {
                loopAt = position + Vector3.Transform(new Vector3(1f, 2.5f, 4f), Euler.FromEuler(0, yaw, 0));
            }

            position += Vector3.Transform(kind.Exit, Euler.FromEuler(0, yaw, 0));
            yaw = Euler.Normalize360(yaw + kind.ExitYaw);
        }

        var camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = new Color(0.62f, 0.78f, 0.93f);
        camera.Transform.Position = loopAt + new Vector3(-6.5f, 1.5f, -4.5f);
        camera.Transform.LookAt(loopAt + new Vector3(0, -0.8f, 0));
        camera.AddComponent<QuitOnEscape>();

        var car = PhysicsCar.Spawn(world, CarName, new Vector3(0f, 0.42f, 1.6f), Quaternion.Identity);
        car._manualWaypoints = nodes.ToArray();
        car.SceneObject.AddComponent<ReleaseOnStart>();
        return car;
    }
}
