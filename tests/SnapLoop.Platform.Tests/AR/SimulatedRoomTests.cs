/*
 * Runs plane detection and tap placement against a simulated room, with a scripted pointer and a
 * camera posed by hand. The constructor wires a session origin, camera, plane manager and
 * placement component into one world, and xUnit builds a new instance for each case, so no state
 * carries over. A test first calls Look to aim the camera, then Steps to let detection time pass,
 * and only then raycasts or taps. Time advances solely through world.Step, which makes the frame
 * counts exact.
 */
using System.Numerics;
using SnapLoop.Platform.AR;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Tests.AR;

/// <summary>Surface detection and the placement tap in the simulated room.</summary>
public sealed class SimulatedRoomTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly ScriptedInputSource input = new();
    private readonly World world;
    private readonly ARSessionOrigin origin;
    private readonly ARCameraController device;
    private readonly ARPlaneManager planes;
    private readonly ARPlacementInteractable placement;
    private readonly SceneObject board;

    /// <summary>
    /// The room is built under the origin's transform, and the plane manager and the placement
    /// component share one camera. Placement gets its surfaces from the plane manager, so a tap can
    /// only land on what detection has already found.
    /// </summary>
    public SimulatedRoomTests()
    {
        world = new World(new WorldOptions { ThrowOnComponentError = true, InputSource = input });
        var root = world.CreateObject(ARSessionOrigin.ObjectName);
        origin = root.AddComponent<ARSessionOrigin>();
        SimulatedRoom.Build(world, root.Transform);
        var cameraObject = world.CreateObject("AR Camera", root.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FarClipPlane = 2000f;
        origin.Camera = camera;
        device = cameraObject.AddComponent<ARCameraController>();
        device.Sway = 0f;
        planes = root.AddComponent<ARPlaneManager>();
        planes.Origin = origin;
        planes.Camera = camera;
        planes.Surfaces = SimulatedRoom.Surfaces;
        board = world.CreateObject("Board");
        // Starts inactive, so that finding it active after a tap proves the placement switched it
        // on.
        board.SetActive(false);
        placement = root.AddComponent<ARPlacementInteractable>();
        placement.Camera = camera;
        placement.Planes = planes;
        placement.Target = board;
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each row holds a label, the camera position, the point looked at, the surfaces that must be
    /// found and those that must not. A surface in neither list is left unchecked: the first row,
    /// for instance, says nothing about the floor.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, string[], string[]> Views => new()
    {
        { "over the table", new Vector3(0f, 1.45f, -1.5f), SimulatedRoom.TableTop, ["Table"], ["Shelf"] },
        { "at the ceiling", new Vector3(0f, 1.45f, -1.5f), new Vector3(0f, 2.7f, 0.5f), [], ["Floor", "Table", "Shelf"] },
        { "at the shelf from below its top", new Vector3(1.4f, 0.5f, 1.2f), SimulatedRoom.ShelfTop, [], ["Shelf"] },
        { "down at the shelf top", new Vector3(1.6f, 1.9f, 1.2f), SimulatedRoom.ShelfTop, ["Shelf"], [] },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Only_surfaces_held_in_view_from_above_are_found(string view, Vector3 from, Vector3 at, string[] expected, string[] absent)
    {
        Look(from, at);
        // Sixty frames are one simulated second, on top of the single frame Look runs.
        Steps(60);
        var found = planes.Planes.Select(p => p.Surface.Name).ToArray();
        // All is true for an empty list, so the ceiling and low shelf rows rest on the absent
        // names alone.
        Assert.True(expected.All(found.Contains) && !absent.Any(found.Contains), view + ": found " + string.Join(",", found));
        Assert.All(planes.Planes, p => Assert.Equal(ARPlane.PlaneTag, p.Tag));
    }

    [Fact]
    public void A_surface_is_found_after_the_detection_time_and_then_grows_to_its_size()
    {
        Look(new Vector3(0f, 1.45f, -1.5f), SimulatedRoom.TableTop);
        var frames = 0;
        // The counter rises once before each step, so on success it equals the steps taken; the
        // search gives up after 600 steps, or ten simulated seconds. The frame run inside Look is
        // not counted, which the lower tolerance of 0.05 s (three frames) absorbs.
        while (planes.PlaneOf("Table") is null && frames++ < 600)
        {
            world.Step(Frame);
        }

        Assert.InRange(frames * Frame, ARPlaneManager.DefaultDetectionSeconds - 0.05, ARPlaneManager.DefaultDetectionSeconds + 0.1);
        var table = planes.PlaneOf("Table")!;

        // Near the table's corner: outside the part first made out, inside once it has grown.
        var corner = origin.RoomToWorld(SimulatedRoom.TableTop + new Vector3((SimulatedRoom.TableSize.X / 2f) - 0.05f, 0f, 0f));
        // Starts 50 units above the chosen point and runs straight down through it.
        var ray = new SnapLoop.Platform.Mathematics.Ray(corner + new Vector3(0f, 50f, 0f), -Vector3.UnitY);
        // Passes both when the ray hits nothing and when it hits some plane other than the table.
        Assert.False(planes.Raycast(ray, out var early) && early.Plane == table);
        // The cast drops a partial frame, so two extra steps make sure the growing time has fully
        // passed.
        Steps((int)(ARPlaneManager.DefaultGrowSeconds / Frame) + 2);
        Assert.Equal(1f, table.Extent);
        Assert.True(planes.Raycast(ray, out var hit));
        Assert.Same(table, hit.Plane);
        Assert.InRange(hit.Point.Y - corner.Y, 0f, 0.5f);
    }

    [Fact]
    public void A_tap_on_a_found_surface_places_the_target_until_it_is_locked()
    {
        Look(new Vector3(0f, 1.45f, -1.5f), SimulatedRoom.TableTop);
        // 150 frames give detection 2.5 simulated seconds; a tap before the table is found would
        // have nothing to land on.
        Steps(150);
        var placed = 0;
        placement.Placed.AddListener(() => placed++);

        var first = origin.RoomToWorld(SimulatedRoom.TableTop);
        Tap(first);
        Assert.True(board.ActiveSelf);
        Assert.Equal(1, placed);
        Assert.Equal("Table", placement.PlacedOn!.Surface.Name);
        Assert.True(Vector3.Distance(first, board.Transform.Position) < 1f);

        // Moved again while free; a drag is no tap; locked, it stays.
        var second = origin.RoomToWorld(SimulatedRoom.TableTop + new Vector3(0.3f, 0f, 0.1f));
        Tap(second);
        Assert.Equal(2, placed);
        Assert.True(Vector3.Distance(second, board.Transform.Position) < 1f);
        var s = origin.Camera!.WorldToScreenPoint(first);
        // Begins on a point that a tap would accept, so the unchanged count shows that the
        // movement is what rules it out.
        input.Drag(new Vector2(s.X, s.Y), new Vector2(s.X + 80f, s.Y), 8);
        Steps(12);
        Assert.Equal(2, placed);
        placement.Locked = true;
        // Aims at the first spot while the board stands on the second, so a placement that ignored
        // the lock would show in the position too.
        Tap(first);
        Assert.Equal(2, placed);
        Assert.True(Vector3.Distance(second, board.Transform.Position) < 1f);
    }

    /// <summary>
    /// Sets the pose and runs one frame with it, so later projections and detection start from the
    /// new view.
    /// </summary>
    private void Look(Vector3 from, Vector3 at)
    {
        device.Position = from;
        device.LookAt(at);
        world.Step(Frame);
    }

    /// <summary>
    /// Projects the point through the current camera, so it must be in view. The click is only
    /// queued; the four frames afterwards let it play out before the caller asserts.
    /// </summary>
    private void Tap(Vector3 worldPoint)
    {
        var s = origin.Camera!.WorldToScreenPoint(worldPoint);
        input.Click(new Vector2(s.X, s.Y));
        Steps(4);
    }

    private void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            world.Step(Frame);
        }
    }
}
