using System.Numerics;
using SnapLoop.Game.Content.Cars;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Cars;

/// <summary>
/// Builds a physics car: the car's model on a rigid body with four ray-cast wheels, a solid body
/// box tagged "CarBody", a "Player" trigger for the finish line, the vehicle, its steering
/// controller and waypoint follower, and its <see cref="CarEngine"/>. The tuning below is the
/// vehicle's own: a toy car about 1.6 long that holds a radius-4 curve and a loop at its top
/// speed of 12 m/s.
/// </summary>
public static class PhysicsCar
{
    public const string BodyName = "Body";
    public const string ModelName = "Model";
    public const string ParticleName = "Particle Effect";
    public const string CircuitName = "Waypoint Circuit";

    public const float Mass = 1.2f;
    public const float WheelRadius = 0.2f;
    public const float SuspensionDistance = 0.22f;

    /// <summary>Wheel centres off the body's centre: sideways and fore-and-aft (as the models draw them).</summary>
    public const float Track = 0.42f;
    public const float Axle = 0.5f;

    // Springs pressed in 8 mm at rest, so a loop's pull of several g stays within their travel.
    private const float RestCompression = 0.008f;
    private const float DampingRatio = 0.6f;

    /// <summary>
    /// Creates the car <paramref name="carName"/> (one of the car models) at the pose, standing
    /// (kinematic) until <see cref="CarEngine.OnStartRacingOLD"/> or <see cref="CarEngine.ResetCar"/>
    /// lets it go. The scene's way-point circuit is created when there is none yet.
    /// </summary>
    public static CarEngine Spawn(World world, string carName, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(carName);
        if (world.FindObjectOfType<WaypointCircuit>() is null)
        {
            world.CreateObject(CircuitName).AddComponent<WaypointCircuit>();
        }

        var root = world.CreateObject(carName, parent);
        root.Tag = CarTemplates.PlayerTag;
        root.Transform.SetPositionAndRotation(position, rotation);
        var body = root.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = Mass;
        body.drag = 0.08f;
        body.angularDrag = 0.5f;
        body.detectCollisions = true;

        // A box of 0.82 × 0.7 × 1.6 about the centre of mass, which sits at the wheel centres.
        const float w = 0.82f, h = 0.7f, l = 1.6f;
        body.inertiaTensor = new Vector3(Mass / 12f * ((h * h) + (l * l)), Mass / 12f * ((w * w) + (l * l)), Mass / 12f * ((w * w) + (h * h)));

        // The finish line counts the car by a "Player" collider leaving it.
        var finishBox = root.AddComponent<BoxCollider>();
        finishBox.isTrigger = true;
        finishBox.center = new Vector3(0f, 0.15f, 0f);
        finishBox.size = new Vector3(0.8f, 0.5f, 1.5f);

        // The solid body in two boxes: a low one between the axles and a higher one reaching
        // a little past them, so the overhangs clear a loop's rising road (it curves up to meet the
        // bumpers) and the body still meets whatever it lands on or rolls over onto.
        var rest = SuspensionDistance - RestCompression;
        var road = -(WheelRadius + rest);
        var bodyObject = world.CreateObject(BodyName, root.Transform);
        bodyObject.Tag = CarEngine.CarBodyTag;
        var low = bodyObject.AddComponent<BoxCollider>();
        low.center = new Vector3(0f, road + 0.2f + 0.12f, 0f);
        low.size = new Vector3(0.8f, 0.24f, 2f * Axle);
        var high = bodyObject.AddComponent<BoxCollider>();
        high.center = new Vector3(0f, road + 0.32f + 0.22f, 0f);
        high.size = new Vector3(0.8f, 0.44f, 1.2f);

        var share = Mass / 4f;
        var spring = share * 9.81f / RestCompression;
        var damper = 2f * DampingRatio * MathF.Sqrt(spring * share);
        var wheels = new WheelCollider[4];
        var names = new[] { "Wheel Front Left", "Wheel Front Right", "Wheel Rear Left", "Wheel Rear Right" };
        for (var i = 0; i < 4; i++)
        {
            var wheelObject = world.CreateObject(names[i], root.Transform);
            wheelObject.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -Track : Track, 0f, i < 2 ? Axle : -Axle);
            var wheel = wheelObject.AddComponent<WheelCollider>();
            wheel.radius = WheelRadius;
            wheel.suspensionDistance = SuspensionDistance;
            wheel.suspensionSpring = new SuspensionSpring(spring, damper);
            wheels[i] = wheel;
        }

        var model = world.CreateObject(ModelName, root.Transform);
        model.Transform.LocalPosition = new Vector3(0f, -(WheelRadius + rest), 0f);
        var renderer = model.AddComponent<MeshRenderer>();
        var template = world.Resources.Load(CarTemplates.Path(carName));
        var templateModel = template?.Transform.Find(CarTemplates.ModelName)?.SceneObject.GetComponent<MeshRenderer>();
        renderer.Mesh = templateModel?.Mesh ?? CarModels.Build(carName);
        renderer.Material = templateModel?.Material ?? new Material(Color.White) { Name = "Toy Car" };

        var particles = world.CreateObject(ParticleName, root.Transform);
        Confetti(particles);
        particles.SetActive(false);

        var car = root.AddComponent<CarController>();
        car.wheelColliders = wheels;
        car.topSpeed = 12f;
        car.fullTorqueOverAllWheels = Mass * 14f * WheelRadius;
        car.reverseTorque = Mass * 4f * WheelRadius;
        car.brakeTorque = Mass * 12f * WheelRadius;
        car.downforce = Mass * 1.0f;
        car.maximumSteerAngle = 28f;

        var follower = root.AddComponent<WaypointProgressTracker>();
        follower.lookAheadForTargetOffset = 1.0f;
        follower.lookAheadForTargetFactor = 0.05f;
        follower.lookAheadForSpeedOffset = 1.5f;
        follower.lookAheadForSpeedFactor = 0.05f;

        // The road is 1.6 wide: the aim wanders a few centimetres, not the three metres of a full-size circuit.
        var ai = root.AddComponent<CarAIControl>();
        ai.lateralWanderDistance = 0.15f;

        var spline = root.AddComponent<SplineFollower>();
        spline.Enabled = false;
        root.AddComponent<EnableWheelPhysicMaterial>();

        var engine = root.AddComponent<CarEngine>();
        engine.keepPlacement = true;
        engine.ParticleEffect = particles;
        return engine;
    }

    // Bright cubes bursting over the car: the car's own "well done".
    private static void Confetti(SceneObject parent)
    {
        var cube = MeshBuilder.Cube(0.12f);
        Material[] colors =
        [
            new(Color.FromHex("#FF4D6D")) { Name = "Confetti", Unlit = true },
            new(Color.FromHex("#FFD23F")) { Name = "Confetti", Unlit = true },
            new(Color.FromHex("#3BCEAC")) { Name = "Confetti", Unlit = true },
            new(Color.FromHex("#5E60CE")) { Name = "Confetti", Unlit = true },
        ];
        for (var i = 0; i < 12; i++)
        {
            var piece = parent.World.CreateObject("Confetti", parent.Transform);
            var a = i * MathF.PI * 2f / 12f;
            piece.Transform.LocalPosition = new Vector3(MathF.Cos(a) * 0.7f, 1.0f + (0.25f * (i % 3)), MathF.Sin(a) * 0.7f);
            var r = piece.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.Material = colors[i % colors.Length];
        }
    }
}
