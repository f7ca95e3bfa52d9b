/*
 * Checks the procedurally built toy cars: mesh size and soundness, faces that would flicker, the
 * templates made from them, and whether the pictures can be told apart. CarModels.Names drives the
 * theories and loops, so a car added there is tested without further change. CoplanarFaces.Find
 * does the flicker check and is itself tested on simple boxes first built with ToyKit. The picture
 * test renders each car in a world of its own, saves the images and compares every pair.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Content.Cars;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Curves;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Cars;

/// <summary>The 24 toy cars: their budgets, their templates and their pictures (saved for a look at /tmp/cars).</summary>
public sealed class CarModelTests
{
    private const int Size = 160;
    private static readonly Color Background = new(0.86f, 0.93f, 0.98f);
    private static readonly Vector3 BoardView = new(-0.5f, -0.8f, 0.45f);

    /// <summary>
    /// One row for each car, so a failure names the car instead of stopping a loop at the first bad
    /// one.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var n in CarModels.Names)
        {
            data.Add(n);
        }

        return data;
    }

    [Fact]
    public void The_cars_are_the_configuration_cars_by_their_display_names()
    {
        var config = new RemoteConfigManager();
        // Counting distinct names catches a duplicate as well as a missing car.
        Assert.Equal(24, CarModels.Names.Distinct().Count());
        Assert.All(CarModels.Names, n => Assert.NotNull(config.GetCarInfo(n)));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_car_is_a_small_sound_model_standing_on_the_road(string name)
    {
        var mesh = CarModels.Build(name);
        mesh.Validate();
        Assert.InRange(mesh.TriangleCount, 150, 800);
        // Each vertex needs its own colour, because the cars are drawn with a plain white
        // material.
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        var b = mesh.Bounds;
        // The lowest point must lie at y = 0 to within a hundredth, or the car would float above
        // the road or sink into it.
        Assert.InRange(b.Min.Y, -0.01f, 0.01f);
        Assert.InRange(b.Max.X - b.Min.X, 0.4f, 1.2f);
        Assert.InRange(b.Max.Z - b.Min.Z, 1.0f, 2.2f);
        Assert.InRange(b.Max.Y, 0.5f, 1.8f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void No_two_faces_of_a_car_lie_on_each_other_in_different_colours(string name)
    {
        var clashes = CoplanarFaces.Find(CarModels.Build(name));
        Assert.True(clashes.Count == 0, $"{name} has faces that flicker against each other: "
            + string.Join("; ", clashes.Select(c => $"triangles {c.A}/{c.B} facing {c.Normal:0.##} at {c.At:0.###}")));
    }

    [Fact]
    public void The_flicker_check_finds_a_decal_laid_flat_on_a_body_and_passes_one_lifted_clear()
    {
        var flat = new ToyKit();
        flat.Box(new Vector3(0, 0.5f, 0), new Vector3(1f, 0.4f, 1.6f), Color.Red);
        // Same width and height as the red box, so the blue top and sides lie exactly in the red
        // ones.
        flat.Box(new Vector3(0, 0.5f, 0.6f), new Vector3(1f, 0.4f, 0.2f), Color.Blue);
        Assert.NotEmpty(CoplanarFaces.Find(flat.ToMesh("flat")));

        var close = new ToyKit();
        close.Box(new Vector3(0, 0.5f, 0), new Vector3(1f, 0.4f, 1.6f), Color.Red);
        // Only 0.01 larger, which lifts each face by 0.005. That is still too close and must be
        // reported.
        close.Box(new Vector3(0, 0.5f, 0.6f), new Vector3(1.01f, 0.41f, 0.2f), Color.Blue);
        Assert.NotEmpty(CoplanarFaces.Find(close.ToMesh("close")));

        var lifted = new ToyKit();
        lifted.Box(new Vector3(0, 0.5f, 0), new Vector3(1f, 0.4f, 1.6f), Color.Red);
        // 0.06 larger, so each face stands 0.03 clear, which is enough to pass.
        lifted.Box(new Vector3(0, 0.5f, 0.6f), new Vector3(1.06f, 0.46f, 0.2f), Color.Blue);
        // Ends at z = -0.8, just where the red box begins. The touching faces look opposite ways
        // and the tops only meet at an edge, so none of this may be reported.
        lifted.Box(new Vector3(0, 0.5f, -1.0f), new Vector3(1f, 0.4f, 0.4f), Color.Blue);
        Assert.Empty(CoplanarFaces.Find(lifted.ToMesh("lifted")));
    }

    /// <summary>
    /// The parts are set a whole unit apart in height, with the single wheel moved back instead, so
    /// a clash found here must lie within one part and not between two.
    /// </summary>
    [Fact]
    public void The_toy_kit_parts_alone_never_flicker()
    {
        var k = new ToyKit();
        k.Wheels(0.5f, -0.5f, 0.42f, 0.2f);
        k.Wheel(new Vector3(0.44f, 0, -1.5f), 0.36f, width: 0.22f, hub: Color.Yellow);
        k.Ball(new Vector3(0, 1f, 0), new Vector3(0.3f, 0.2f, 0.4f), Color.Green, 12, 7);
        k.Ball(new Vector3(0, 2f, 0), new Vector3(0.3f), Color.Blue, 12, 8, upperHalf: true);
        k.Box(new Vector3(0, 3f, 0), new Vector3(0.5f, 0.3f, 0.6f), Color.Red, top: Color.White, yaw: 20f, pitch: 10f);
        k.Lathe(new Vector3(0, 4f, 0), Vector3.UnitY, ToyKit.Torus(0.38f, 0.17f, 8), 14, [Color.Yellow]);
        k.Lathe(new Vector3(0, 5f, 0), Vector3.UnitY, ToyKit.Cone(0.1f, 0.38f), 8, [Color.White, Color.Red]);
        k.Lathe(new Vector3(0, 6f, 0), Vector3.UnitZ, ToyKit.Cylinder(0.44f, 1.6f), 12, [Color.Red, Color.White, Color.Blue], upperHalf: true);
        Assert.Empty(CoplanarFaces.Find(k.ToMesh("kit")));
    }

    [Fact]
    public void Templates_carry_the_controller_the_follower_and_the_rarity_under_their_names()
    {
        using var world = new World();
        CarTemplates.Register(world);
        // Registering twice is deliberate: the comparison of names below fails if the second call
        // adds duplicates or changes the order.
        CarTemplates.Register(world);
        var templates = CarTemplates.LoadAll(world);
        Assert.Equal(CarModels.Names, templates.Select(t => t.Name));
        foreach (var t in templates)
        {
            Assert.NotNull(t.GetComponent<NewCarController>());
            Assert.NotNull(t.GetComponent<SplineFollower>());
            Assert.Equal(t.Name, t.GetComponent<CarRarity>()!.myName);
            // The model must be the first child of the template, apart from the root that carries
            // the scripts.
            var model = t.Transform.GetChild(0).SceneObject;
            Assert.Equal(CarTemplates.ModelName, model.Name);
            Assert.Equal(Color.White, model.GetComponent<MeshRenderer>()!.Material!.Color);
        }
    }

    [Fact]
    public void Every_car_draws_and_no_two_look_alike()
    {
        Directory.CreateDirectory("/tmp/cars");
        var pictures = new Dictionary<string, Picture>();
        // Six columns and eight rows: 24 cars fill four bands, each with a row of board views
        // above a row of side views.
        var sheet = new Picture(Size * 6, Size * 8);
        var k = 0;
        foreach (var name in CarModels.Names)
        {
            var picture = Render(name, BoardView);
            var side = Render(name, new Vector3(-1f, -0.25f, -0.2f));
            picture.SavePng($"/tmp/cars/{name.Replace(' ', '_')}.png");
            // Integer division picks the band. Car 7 goes to column 1 and band 1, so its board
            // view starts at y = 320 and its side view at 480.
            Paste(sheet, picture, k % 6 * Size, k / 6 * 2 * Size);
            Paste(sheet, side, k % 6 * Size, ((k / 6 * 2) + 1) * Size);
            k++;
            var bg = Background.ToColor32();
            var shape = picture.CountPixels(c => c.DistanceTo(bg) > 40);
            // Of 25600 pixels between 853 and 23040 must differ from the background, which rules
            // out an empty picture as well as a car that fills the frame.
            Assert.InRange(shape, Size * Size / 30, Size * Size * 9 / 10);
            pictures[name] = picture;
        }

        sheet.SavePng("/tmp/cars/sheet.png");
        var names = CarModels.Names;
        for (var i = 0; i < names.Length; i++)
        {
            // Starting after i compares each pair once and never a picture with itself, 276 pairs
            // for 24 cars.
            for (var j = i + 1; j < names.Length; j++)
            {
                var d = MeanDifference(pictures[names[i]], pictures[names[j]]);
                Assert.True(d > 6.0, $"{names[i]} and {names[j]} look alike ({d:0.0})");
            }
        }
    }

    /// <summary>
    /// Copies pixel by pixel without clipping, so the caller must choose a corner that leaves room
    /// for the whole picture.
    /// </summary>
    private static void Paste(Picture into, Picture p, int x0, int y0)
    {
        for (var y = 0; y < p.Height; y++)
        {
            for (var x = 0; x < p.Width; x++)
            {
                into.SetPixel(x0 + x, y0 + y, p.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// Averages the colour distance over the whole picture, background included, so shared
    /// background pulls the value down. Both pictures must have the same size, since b is read at
    /// a's coordinates.
    /// </summary>
    private static double MeanDifference(Picture a, Picture b)
    {
        double sum = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                sum += a.GetPixel(x, y).DistanceTo(b.GetPixel(x, y));
            }
        }

        return sum / (a.Width * a.Height);
    }

    /// <summary>
    /// A new world for each picture keeps other cars out of it. The world is disposed on return,
    /// while the picture is used afterwards.
    /// </summary>
    private static Picture Render(string name, Vector3 view)
    {
        using var world = new World();
        var car = world.CreateObject(name);
        var renderer = car.AddComponent<MeshRenderer>();
        renderer.Mesh = CarModels.Build(name);
        renderer.Material = new Material(Color.White);
        return world.Graphics.RenderPreview(car, Size, Size, Background, view);
    }
}
