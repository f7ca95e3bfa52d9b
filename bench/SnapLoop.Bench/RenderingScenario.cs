/*
 * Compares four ways of filling a window frame: many renderers drawn instanced, the same ones
 * drawn one by one, their geometry merged into one mesh, and nothing at all. Run takes the
 * measurements in that order on one world and one backend, and turns renderers off between steps
 * instead of destroying them. BuildScene gives each renderer a mesh and a material, which Run
 * relies on when it counts triangles and collects the parts to merge. The merged run is the
 * divisor for the printed ratios, so it has to draw the same triangles as the first two.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Raylib;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Bench;

/// <summary>
/// Whole-frame timings of the window backend on a board-sized scene: 300 piece-sized meshes
/// (about 500 triangles, 30 distinct meshes) and 30 car-sized ones (30 distinct), drawn instanced
/// and one call per renderer, compared with the same triangles merged into one mesh and with an
/// empty frame. Needs a display: run under xvfb-run. Prints ratios, not
/// frames per second, because the machine's GL decides the absolute figures.
/// </summary>
public static class RenderingScenario
{
    private const int Warmup = 30;
    private const int Frames = 300;

    [Scenario("rendering", "330 piece- and car-sized meshes in the window: draw calls, frame time against one merged mesh, CPU before the swap")]
    public static int Run()
    {
        EngineLog.WriteToConsole = false;
        // With vsync on, a frame would wait for the display's refresh and the modes would look
        // alike; the frame rate target of 0 is there for the same reason.
        using var backend = RaylibRenderBackend.Open(new WindowOptions { Vsync = false, TargetFps = 0, Resizable = false, Title = "SnapLoop bench" });
        // Declared after the backend, so it is disposed before it.
        using var world = new World();
        backend.AttachTo(world);
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 20f, -20f);
        camera.Transform.LookAt(Vector3.Zero);
        world.CreateObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, 30f, 0f);

        var renderers = BuildScene(world);
        long triangles = 0;
        foreach (var r in renderers)
        {
            triangles += r.Mesh!.TriangleCount;
        }

        backend.Instancing = InstancingMode.Instanced;
        // Each mode gets its own warm-up frames, so the cost of switching to it stays out of the
        // measured ones.
        var shared = WindowFrameTimer.Measure(world, backend, Warmup, Frames);
        backend.Instancing = InstancingMode.PerRenderer;
        var each = WindowFrameTimer.Measure(world, backend, Warmup, Frames);
        // Auto stays set to the end, so the UsesInstancing value in the report tells what that
        // mode picks on this machine.
        backend.Instancing = InstancingMode.Auto;

        // The same triangles, merged into one static mesh.
        var parts = new MeshPart[renderers.Count];
        for (var i = 0; i < renderers.Count; i++)
        {
            // The world matrix carries each renderer's place and turn into the merged mesh, and
            // the colour travels with the part because the merged mesh has a single material. The
            // renderer is then disabled, or the merged run would draw its triangles twice.
            parts[i] = new MeshPart(renderers[i].Mesh!, renderers[i].Transform.LocalToWorldMatrix, renderers[i].Material!.Color);
            renderers[i].Enabled = false;
        }

        var merged = world.CreateObject("Merged").AddComponent<MeshRenderer>();
        merged.Mesh = MeshBuilder.Merge(parts);
        merged.Material = new Material(Color.White);
        var one = WindowFrameTimer.Measure(world, backend, Warmup, Frames);
        merged.Enabled = false;

        foreach (var r in renderers)
        {
            r.Enabled = false;
        }

        var empty = WindowFrameTimer.Measure(world, backend, Warmup, Frames);
        backend.DetachFrom(world);

        var ic = CultureInfo.InvariantCulture;
        EngineLog.Print(string.Create(ic, $"Rendering scenario: {renderers.Count} renderers, {triangles} triangles, {backend.ScreenWidth} x {backend.ScreenHeight}, {Frames} frames each, GL renderer '{backend.GlRenderer}' (auto mode instances: {backend.UsesInstancing})"));
        EngineLog.Print(string.Create(ic, $"  draw calls a frame: instanced {shared.DrawCalls}, one per renderer {each.DrawCalls}, merged {one.DrawCalls}, empty {empty.DrawCalls}"));
        // A ratio of 1.00 means as fast as the merged mesh: 3 ms against 2 ms prints 1.50, just
        // within the goal.
        EngineLog.Print(string.Create(ic, $"  whole frame, median, against the merged mesh: instanced {shared.FrameMedian / one.FrameMedian:0.00}, one per renderer {each.FrameMedian / one.FrameMedian:0.00}, empty {empty.FrameMedian / one.FrameMedian:0.00} (goal <= 1.5)"));
        // The timer's figures are in seconds, hence the factor of 1000.
        EngineLog.Print(string.Create(ic, $"  CPU before the swap, median / p99: instanced {shared.CpuMedian * 1000:0.00} / {shared.CpuP99 * 1000:0.00} ms, one per renderer {each.CpuMedian * 1000:0.00} / {each.CpuP99 * 1000:0.00} ms, merged {one.CpuMedian * 1000:0.00} / {one.CpuP99 * 1000:0.00} ms"));
        EngineLog.Print(string.Create(ic, $"  whole frame medians (this machine only): instanced {shared.FrameMedian * 1000:0.00} ms, one per renderer {each.FrameMedian * 1000:0.00} ms, merged {one.FrameMedian * 1000:0.00} ms, empty {empty.FrameMedian * 1000:0.00} ms"));
        EngineLog.Print(string.Create(ic, $"  bytes allocated a frame in steady state (whole frame): instanced {shared.BytesPerFrame:0.0}, one per renderer {each.BytesPerFrame:0.0} (goal 0)"));
        return 0;
    }

    /// <summary>
    /// Makes the meshes once and shares them out: each piece mesh serves 10 of the 300 pieces,
    /// while each car mesh serves one car. Instancing can therefore group the pieces but has
    /// nothing to group among the cars.
    /// </summary>
    private static List<MeshRenderer> BuildScene(World world)
    {
        var pieces = new Mesh[30];
        for (var i = 0; i < pieces.Length; i++)
        {
            // About 500 triangles: a rounded hump on a slab, each kind a little different.
            var hump = MeshBuilder.Sphere(0.45f + (i * 0.005f), 22, 12);
            var slab = MeshBuilder.Box(new Vector3(1f, 0.1f, 1f));
            // Over the 30 kinds the hump's radius grows from 0.45 to 0.595 and its height scale
            // from 0.5 to 0.79, so no two meshes are equal.
            pieces[i] = MeshBuilder.Merge([new MeshPart(hump, Matrix4x4.CreateScale(1f, 0.5f + (i * 0.01f), 1f), Color.White), new MeshPart(slab, Matrix4x4.Identity, Color.White)], "Piece" + i);
        }

        var cars = new Mesh[30];
        var wheel = MeshBuilder.Cylinder(0.12f, 0.1f, 16);
        for (var i = 0; i < cars.Length; i++)
        {
            var body = MeshBuilder.Box(new Vector3(0.8f, 0.25f, 0.45f));
            var cabin = MeshBuilder.Box(new Vector3(0.4f + (i * 0.005f), 0.2f, 0.4f));
            var list = new List<MeshPart>
            {
                new(body, Matrix4x4.CreateTranslation(0f, 0.2f, 0f), Color.White),
                new(cabin, Matrix4x4.CreateTranslation(-0.05f, 0.42f, 0f), Color.White),
            };
            foreach (var (x, z) in new[] { (-0.28f, -0.22f), (0.28f, -0.22f), (-0.28f, 0.22f), (0.28f, 0.22f) })
            {
                // System.Numerics applies the left matrix first, so the wheel is turned about its
                // own centre and then moved to its corner. In the other order the turn would swing
                // the offset round the X axis too.
                list.Add(new MeshPart(wheel, Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(x, 0.12f, z), Color.White));
            }

            cars[i] = MeshBuilder.Merge(list.ToArray(), "Car" + i);
        }

        var renderers = new List<MeshRenderer>();
        for (var i = 0; i < 300; i++)
        {
            var obj = world.CreateObject("Piece" + i);
            // Lays 15 rows of 20 around the origin: piece 0 is at x -10.45, z -7.7 and piece 299
            // at x 10.45, z 7.7. The row number needs the integer division.
            obj.Transform.Position = new Vector3(((i % 20) - 9.5f) * 1.1f, 0f, ((i / 20) - 7f) * 1.1f);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = pieces[i % pieces.Length];
            // The ten pieces that share a mesh are 30 apart in i, so they differ in red (seven
            // shades) but not in blue. Instances of one mesh thus need colours of their own.
            r.Material = new Material(new Color(0.4f + ((i % 7) * 0.08f), 0.5f, 0.9f - ((i % 5) * 0.1f)));
            renderers.Add(r);
        }

        for (var i = 0; i < 30; i++)
        {
            var obj = world.CreateObject("Car" + i);
            // Three rows of ten, raised to 0.6 and spanning x -9 to 9 and z -3 to 3.
            obj.Transform.Position = new Vector3(((i % 10) - 4.5f) * 2f, 0.6f, ((i / 10) - 1f) * 3f);
            obj.Transform.EulerAngles = new Vector3(0f, i * 37f, 0f);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = cars[i];
            r.Material = new Material(new Color(0.9f, 0.2f + (i * 0.02f), 0.2f));
            renderers.Add(r);
        }

        return renderers;
    }
}
