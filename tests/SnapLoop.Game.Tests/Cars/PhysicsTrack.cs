using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>
/// A closed rectangle of pieces laid straight from the templates (no board), with the piece
/// under test on the far side so the car meets it at speed, and a physics car on the start
/// piece: four right curves, the start side as long as the far side, the two short sides
/// making up the far side's sideways shift. One physics step per frame.
/// </summary>
internal sealed class PhysicsTrack : IDisposable
{
    public const string CarName = "Basic";

    public PhysicsTrack(IReadOnlyList<string> farSide, bool driver = true, bool tutorialEnded = true)
    {
        Host = new GameHost(new GameHostOptions { ThrowOnComponentError = true }) { FrameSeconds = 0.02 };
        SnapLoopGame.Compose(World);
        World.InputSource = Host.Input;
        World.Prefs.SetInt("TutorialEnded", tutorialEnded ? 1 : 0);
        if (driver)
        {
            World.Prefs.SetInt(CarName + CarEngine.DriverKeySuffix, 1);
        }

        var far = new List<string> { "Straight" };
        far.AddRange(farSide);
        var (farLateral, farForward) = Measure(far);
        var sideA = 2f + MathF.Max(0f, farLateral);
        var sideB = sideA - farLateral;
        var layout = new List<string> { PieceKinds.StartPieceName };
        layout.AddRange(Fill(farForward - PieceKinds.TileLength));
        layout.Add("Curve_Right");
        layout.AddRange(Fill(sideA));
        layout.Add("Curve_Right");
        layout.AddRange(far);
        layout.Add("Curve_Right");
        layout.AddRange(Fill(sideB));
        layout.Add("Curve_Right");
        Kinds = layout;

        var position = Vector3.Zero;
        var yaw = 0f;
        foreach (var name in layout)
        {
            var template = World.Resources.Load(TrackPieceTemplates.PiecesFolder + name)!;
            var piece = World.Instantiate(template, position, Euler.FromEuler(0, yaw, 0));
            Pieces.Add(piece.GetComponent<TrackPiece>()!);
            var kind = PieceKinds.Find(name)!;
            position += Vector3.Transform(kind.Exit, Euler.FromEuler(0, yaw, 0));
            yaw = Euler.Normalize360(yaw + kind.ExitYaw);
            Lowest = MathF.Min(Lowest, position.Y);
        }

        Closure = position.Length() + MathF.Min(yaw, 360f - yaw);

        // The path as the board builds it: the start piece's rear snap point, then every piece's way points.
        Nodes.Add(Pieces[0].rearSnapPoint!.Transform);
        for (var i = 1; i < Pieces.Count; i++)
        {
            Nodes.AddRange(Pieces[i].WayPoints);
        }

        Car = PhysicsCar.Spawn(World, CarName, new Vector3(0f, 0.36f, 1.6f), Quaternion.Identity);
        Car._manualWaypoints = Nodes.ToArray();
        Host.Step();
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public List<string> Kinds { get; }

    public List<TrackPiece> Pieces { get; } = new();

    public List<Transform> Nodes { get; } = new();

    public CarEngine Car { get; }

    /// <summary>How far the chain's end misses its start (position plus heading in degrees): 0 for a closed loop.</summary>
    public float Closure { get; }

    public float Lowest { get; }

    public void Dispose() => Host.Dispose();

    /// <summary>A camera over the start piece and the screen point of the road just ahead of the car.</summary>
    public Vector2 RoadOnScreen()
    {
        var cameraObject = World.CreateObject("Main Camera");
        cameraObject.Tag = Platform.Rendering.Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Platform.Rendering.Camera>();
        camera.FieldOfView = 50f;
        cameraObject.Transform.Position = new Vector3(0, 12, -4);
        cameraObject.Transform.LookAt(new Vector3(0, 0, 3));
        var p = camera.WorldToScreenPoint(new Vector3(0.3f, 0f, 3.2f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Lets the car go and steps until it is back on the start piece having passed the whole
    /// path. Fails the lap when the car strays from the road: more than 1.2 from the path with a
    /// wheel down, 3 in the air (a jump flies high), or below the lowest road.
    /// </summary>
    public LapResult DriveLap(int maxSteps = 4000)
    {
        Car.OnStartRacingOLD();
        var follower = Car.Follower!;
        var circuit = Car.Circuit!;
        var worst = 0f;
        for (var step = 0; step < maxSteps; step++)
        {
            Host.Step();
            var p = Car.Transform.Position;
            var off = DistanceToPath(p);
            var grounded = Grounded();
            worst = MathF.Max(worst, off);
            if (off > (grounded ? 1.2f : 3f) || p.Y < Lowest - 0.6f)
            {
                return new LapResult(false, step, worst, $"left the road at {p} ({off:0.00} from the path, grounded {grounded}) after {follower.progressDistance:0.0} of {circuit.Length:0.0}");
            }

            if (follower.progressDistance >= circuit.Length && Vector3.Distance(p, Nodes[0].Position) < 2.5f)
            {
                return new LapResult(true, step, worst, "lap");
            }
        }

        return new LapResult(false, maxSteps, worst, $"no lap: progress {follower.progressDistance:0.0} of {circuit.Length:0.0}, car at {Car.Transform.Position}");
    }

    public bool Grounded()
    {
        foreach (var w in Car.SceneObject.GetComponentsInChildren<WheelCollider>())
        {
            if (w.isGrounded)
            {
                return true;
            }
        }

        return false;
    }

    public float DistanceToPath(Vector3 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i < Nodes.Count; i++)
        {
            var a = Nodes[i].Position;
            var b = Nodes[(i + 1) % Nodes.Count].Position;
            var ab = b - a;
            var t = ab.LengthSquared() > 1e-9f ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, a + (ab * t)));
        }

        return best;
    }

    private static (float Lateral, float Forward) Measure(List<string> kinds)
    {
        var position = Vector3.Zero;
        var yaw = 0f;
        foreach (var name in kinds)
        {
            var kind = PieceKinds.Find(name)!;
            position += Vector3.Transform(kind.Exit, Euler.FromEuler(0, yaw, 0));
            yaw += kind.ExitYaw;
        }

        return (position.X, position.Z);
    }

    private static IEnumerable<string> Fill(float length)
    {
        for (; length >= PieceKinds.TileLength - 0.01f; length -= PieceKinds.TileLength)
        {
            yield return "Straight";
        }

        if (length > 0.01f)
        {
            yield return "Straight_Short";
        }
    }
}
