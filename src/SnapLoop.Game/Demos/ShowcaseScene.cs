/*
 * Fills a world with a lit toy scene built wholly in code, from meshes made on the spot. Register
 * ties Build to the scene's name and index and holds on to the sound bank, so a later load can
 * pass it on. Build sets ambient light and fog, then adds the camera, sun, shapes, texts and
 * music. Shape makes each mesh object and hands it back, which lets Build hang wheels on it, make
 * it see-through or add a Spinner that turns it frame by frame.
 */
using System.Numerics;
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Demos;

/// <summary>
/// A small lit scene that shows the engine draws: a wooden board on a table, a few toy shapes in
/// the game's bright colours (one of them see-through, one turning), a caption, the menu music.
/// It is the default scene until the game's own scenes exist.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";
    public const int BuildIndex = 99;

    public static void Register(World world, SoundBank? sounds = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, BuildIndex, (w, _) => Build(w, sounds));
    }

    public static void Build(World world, SoundBank? sounds)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Graphics.AmbientColor = new Color(0.5f, 0.52f, 0.58f);
        world.Graphics.FogEnabled = true;
        // The same colour as the camera's background below, so the far parts of the table fade
        // towards the sky; change the two together.
        world.Graphics.FogColor = new Color(0.62f, 0.78f, 0.93f);
        world.Graphics.FogStart = 25f;
        world.Graphics.FogEnd = 70f;

        var camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 7.5f, -10.5f);
        camera.Transform.LookAt(new Vector3(0f, 0.4f, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = new Color(0.62f, 0.78f, 0.93f);
        camera.AddComponent<QuitOnEscape>();

        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(52f, 35f, 0f);
        sun.AddComponent<Light>().Intensity = 0.85f;

        Shape(world, "Table", MeshBuilder.Plane(80f, 80f), Color.FromHex("#7FB069"), new Vector3(0f, -0.3f, 0f));
        // Half the board's height below zero, which puts its top at y = 0. The shapes standing on
        // it are raised by half their own height, such as the 2.2 high tower at 1.1.
        Shape(world, "Board", MeshBuilder.Box(new Vector3(10f, 0.5f, 7f)), Color.FromHex("#E8C07D"), new Vector3(0f, -0.25f, 0f));
        Shape(world, "Road", MeshBuilder.Box(new Vector3(8f, 0.12f, 1.6f)), Color.FromHex("#4A4E69"), new Vector3(0f, 0.06f, -1.6f));
        for (var i = 0; i < 5; i++)
        {
            // Centres run from -3.2 to 3.2 in steps of 1.6, inside the road's 8 units. At y = 0.13
            // a stripe spans 0.12 to 0.14, just above the road's top, so the two surfaces don't
            // coincide.
            Shape(world, "Stripe " + i, MeshBuilder.Box(new Vector3(0.7f, 0.02f, 0.14f)), Color.White, new Vector3(-3.2f + (i * 1.6f), 0.13f, -1.6f));
        }

        var car = Shape(world, "Red Car", MeshBuilder.Box(new Vector3(1.3f, 0.5f, 0.75f)), Color.FromHex("#E63946"), new Vector3(-2.2f, 0.4f, -1.6f));
        var wheel = MeshBuilder.Cylinder(0.2f, 0.16f, 16);
        foreach (var (x, z) in new[] { (-0.42f, -0.4f), (0.42f, -0.4f), (-0.42f, 0.4f), (0.42f, 0.4f) })
        {
            var w = Shape(world, "Wheel", wheel, Color.FromHex("#1D1D1D"), Vector3.Zero, car.Transform);
            // Shape has set a world position, so the place relative to the car is set here, after
            // parenting. The quarter turn below lays the upright cylinder's axis along z, across
            // the car.
            w.Transform.LocalPosition = new Vector3(x, -0.22f, z);
            w.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        }

        var tower = Shape(world, "Blue Tower", MeshBuilder.Cylinder(0.7f, 2.2f, 32), Color.FromHex("#457B9D"), new Vector3(3f, 1.1f, 1.6f));
        tower.AddComponent<Spinner>();
        Shape(world, "Yellow Ball", MeshBuilder.Sphere(0.8f), Color.FromHex("#FFC300"), new Vector3(-3f, 0.8f, 1.7f));
        var block = Shape(world, "Orange Block", MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f)), Color.FromHex("#F4A261"), new Vector3(0.2f, 0.6f, 1.9f));
        // Negative, so the block turns against the tower, which keeps the Spinner's default of 30;
        // a full turn takes 18 seconds.
        block.AddComponent<Spinner>().degreesPerSecond = -20f;
        var glass = Shape(world, "Glass Dome", MeshBuilder.Sphere(0.9f), Color.FromHex("#A8DADC").WithAlpha(0.45f), new Vector3(1.6f, 0.9f, -1.6f));
        // Shape gives each object its own material, so this touches the dome alone.
        glass.GetComponent<MeshRenderer>()!.Material!.Transparent = true;

        var title = world.CreateObject("Title").AddComponent<ScreenText>();
        title.Text = "SnapLoop";
        title.FontSize = 56f;
        title.Position = new Vector2(36f, 28f);
        title.Color = new Color(0.13f, 0.16f, 0.24f);
        var hint = world.CreateObject("Hint").AddComponent<ScreenText>();
        hint.Text = "Engine showcase — Esc to quit";
        hint.FontSize = 22f;
        hint.Position = new Vector2(40f, 92f);
        hint.Color = new Color(0.2f, 0.24f, 0.33f);

        // Without a sound bank no music object is made and the rest of the scene stands as it is.
        if (sounds is not null)
        {
            var music = world.CreateObject("Music").AddComponent<AudioSource>();
            music.Clip = sounds.MenuMusic;
            music.Loop = true;
            music.Volume = 0.6f;
        }
    }

    private static SceneObject Shape(World world, string name, Mesh mesh, Color color, Vector3 position, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        obj.Transform.Position = position;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color) { Name = name };
        return obj;
    }
}
