/*
 * Draws small scenes in the shared window and checks the pixels read back: places and colours,
 * transparency, instancing, textures, viewports, projection and text. Most tests build a world,
 * attach it to the backend, take a screenshot, detach and only then assert, so a failed check
 * leaves no world attached. Scenes supplies the objects, and Save keeps some of the pictures on
 * disk for a look by eye. The backend outlives each test, so a setting changed on it must be put
 * back, as the instancing test does.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Raylib.Tests;

/// <summary>
/// The shared collection hands each test the same window fixture and keeps the tests in it from
/// running at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDrawingTests(WindowFixture window)
{
    /// <summary>
    /// The main channel only has to pass 120 because lighting darkens the faces; the low limits on
    /// the other two keep the white background out.
    /// </summary>
    private static bool IsRed(Color32 c) => c.R > 120 && c.G < 60 && c.B < 60;

    private static bool IsBlue(Color32 c) => c.B > 120 && c.R < 60 && c.G < 60;

    [WindowFact]
    public void A_red_cube_left_and_a_blue_cube_right_of_centre_land_in_their_halves()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        Scenes.AddCamera(world, new Vector3(0f, 0f, -6f), Vector3.Zero, Color.White);
        Scenes.AddLight(world, new Vector3(50f, 30f, 0f));
        var cube = MeshBuilder.Cube();
        Scenes.AddShape(world, "Red", cube, new Material(Color.Red), new Vector3(-1.5f, 0f, 0f));
        Scenes.AddShape(world, "Blue", cube, new Material(Color.Blue), new Vector3(1.5f, 0f, 0f));

        var shot = window.Screenshot(world);
        window.Backend.DetachFrom(world);
        Save(shot, "red-blue.png");

        // The last two arguments of CountPixels are a width and a height, so the right half starts
        // at half and is again half wide.
        var half = shot.Width / 2;
        Assert.True(shot.CountPixels(IsRed, 0, 0, half, shot.Height) > 500, "red pixels on the left");
        Assert.True(shot.CountPixels(IsBlue, half, 0, half, shot.Height) > 500, "blue pixels on the right");
        // The zero counts catch a mirrored picture or a cube that reaches over the centre line.
        Assert.Equal(0, shot.CountPixels(IsRed, half, 0, half, shot.Height));
        Assert.Equal(0, shot.CountPixels(IsBlue, 0, 0, half, shot.Height));
    }

    [WindowFact]
    public void A_see_through_white_plane_over_a_black_floor_shows_grey()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        world.Graphics.AmbientColor = Color.White;
        // The camera looks straight down, where a vertical up direction cannot settle its roll, so
        // LookAt is repeated with Z as up.
        Scenes.AddCamera(world, new Vector3(0f, 5f, 0f), Vector3.Zero, new Color(0.2f, 0.6f, 0.2f)).Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var floor = MeshBuilder.Plane(20f, 20f);
        Scenes.AddShape(world, "Floor", floor, new Material(Color.Black), Vector3.Zero);
        Scenes.AddShape(world, "Glass", floor, new Material(Color.White.WithAlpha(0.5f), transparent: true) { Unlit = true }, new Vector3(0f, 1f, 0f));

        var shot = window.Screenshot(world);
        window.Backend.DetachFrom(world);
        Save(shot, "glass.png");

        var centre = shot.GetPixel(shot.Width / 2, shot.Height / 2);
        // Half white over black gives about 128 in each channel. Without the floor, the
        // background's green of 0.6 would lift G to about 204, and without the glass all three
        // would be near 0, so both surfaces are proven.
        Assert.InRange(centre.R, 100, 155);
        Assert.InRange(centre.G, 100, 155);
        Assert.InRange(centre.B, 100, 155);
    }

    [WindowFact]
    public void See_through_surfaces_are_drawn_after_opaque_ones_whatever_their_order()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        Scenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        var quad = MeshBuilder.Box(new Vector3(4f, 4f, 0.01f));

        // The glass is nearer and made first; the red wall behind must still show through it.
        Scenes.AddShape(world, "Glass", quad, new Material(Color.White.WithAlpha(0.5f), transparent: true) { Unlit = true }, new Vector3(0f, 0f, -1f));
        Scenes.AddShape(world, "Wall", quad, new Material(Color.Red) { Unlit = true }, new Vector3(0f, 0f, 1f));

        var shot = window.Screenshot(world);
        window.Backend.DetachFrom(world);

        var c = shot.GetPixel(shot.Width / 2, shot.Height / 2);
        // Half white over red gives about (255, 128, 128). A wall hidden by the glass would leave
        // R near 128, and a wall painted over the glass would leave G and B near 0; either one
        // fails.
        Assert.InRange((int)c.R, 240, 255);
        Assert.InRange((int)c.G, 100, 155);
        Assert.InRange((int)c.B, 100, 155);
    }

    [WindowFact]
    public void A_label_leaves_dark_pixels_where_its_text_was_drawn()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        Scenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.White);
        var label = world.CreateObject("Label").AddComponent<ScreenText>();
        label.Text = "SnapLoop 123";
        label.Position = new Vector2(20f, 150f);
        label.FontSize = 36f;
        label.Color = Color.Black;

        var shot = window.Screenshot(world);
        window.Backend.DetachFrom(world);
        Save(shot, "label.png");

        var size = window.Backend.MeasureText(label.Text, label.FontSize);
        // The expected width below depends on the font, so the fallback font is ruled out first.
        Assert.False(window.Backend.FontIsFallback);
        Assert.InRange(size.X, 150f, 300f);
        static bool Dark(Color32 c) => c.R < 80 && c.G < 80 && c.B < 80;
        var inside = shot.CountPixels(Dark, 20, 150, (int)size.X, (int)size.Y);
        Assert.True(inside > 300, $"only {inside} dark pixels inside the text's box");
        // The count over the whole picture equals the count inside the box, so no dark pixel fell
        // outside the measured size.
        Assert.Equal(inside, shot.CountPixels(Dark));
    }

    [WindowFact]
    public void Instanced_and_one_call_per_renderer_drawing_show_the_same_picture()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        Scenes.AddCamera(world, new Vector3(0f, 8f, -8f), Vector3.Zero, Color.White);
        Scenes.AddLight(world, new Vector3(50f, 30f, 0f));
        // Five spheres of different size give five separate meshes, so the number of batches can
        // be told from the number of shapes.
        var meshes = new Mesh[5];
        for (var i = 0; i < meshes.Length; i++)
        {
            meshes[i] = MeshBuilder.Sphere(0.5f + (i * 0.1f), 12, 6);
        }

        var glass = new Material(Color.White.WithAlpha(0.5f), transparent: true);
        for (var i = 0; i < 100; i++)
        {
            var colour = new Color((i % 3) / 2f, (i % 5) / 4f, (i % 7) / 6f);
            // Multiples of 9 from 0 to 99 make twelve glass shapes with one shared material. The
            // other 88 have a material each, so the draw count expected below also shows that a
            // different colour does not split a batch.
            var material = i % 9 == 0 ? glass : new Material(colour);
            // Lays the shapes out in a grid of ten by ten centred on the origin; the integer
            // division picks the row. Shape 37 lands at x = 7 - 4.5 = 2.5 and z = 3 - 4.5 = -1.5.
            Scenes.AddShape(world, "Shape" + i, meshes[i % meshes.Length], material, new Vector3((i % 10) - 4.5f, 0f, (i / 10) - 4.5f));
        }

        var backend = window.Backend;
        try
        {
            backend.Instancing = InstancingMode.Instanced;
            var instanced = window.Screenshot(world);
            // Read before the second screenshot, because the statistics then describe the newer
            // drawing.
            var instancedCalls = backend.Stats.DrawCalls;
            backend.Instancing = InstancingMode.PerRenderer;
            var each = window.Screenshot(world);
            Save(instanced, "instanced.png");

            Assert.Equal(100, backend.Stats.RenderersDrawn);
            Assert.Equal(100, backend.Stats.DrawCalls);
            // One call per mesh for the opaque ones; the twelve see-through ones keep their far-to-near order, so no two neighbours share a call.
            Assert.Equal(meshes.Length + 12, instancedCalls);
            // Two empty pictures would also be equal, so the scene has to leave a fair number of
            // non-white pixels first.
            Assert.True(instanced.CountPixels(c => c.R < 200 || c.G < 200 || c.B < 200) > 5000);
            Assert.Equal(instanced.Pixels, each.Pixels);
        }
        finally
        {
            // Runs even when a check fails, since later tests draw with the same backend.
            backend.Instancing = InstancingMode.Auto;
            backend.DetachFrom(world);
        }
    }

    [WindowFact]
    public void A_model_preview_of_a_cube_is_a_png_with_background_and_shape()
    {
        using var world = new World();
        var cube = world.CreateObject("Cube");
        var r = cube.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Cube();
        r.Material = new Material(new Color(0.9f, 0.5f, 0.1f));
        var background = new Color(0.1f, 0.2f, 0.3f);

        // The preview goes through PNG encoding and back, so the size and pixel checks below cover
        // the encoded bytes as well as the drawing. The world is not attached to the backend for
        // this.
        var png = window.Backend.RenderPreview(cube, 80, 80, background, new Vector3(0f, -1f, -1f)).EncodePng();
        var picture = Picture.DecodePng(png);
        Save(picture, "preview.png");

        Assert.Equal(80, picture.Width);
        Assert.Equal(80, picture.Height);
        var bg = background.ToColor32();
        var shape = picture.CountPixels(c => c.DistanceTo(bg) > 30);
        // The cube must cover between a tenth and nine tenths of the 6400 pixels, 640 to 5760,
        // which rules out both an empty picture and one filled to the edges.
        Assert.InRange(shape, 80 * 80 / 10, 80 * 80 * 9 / 10);
        Assert.Equal(bg, picture.GetPixel(0, 0));
        Assert.Equal(bg, picture.GetPixel(79, 79));

        // Seen from above and in front, the top and the front face are lit differently.
        var top = picture.GetPixel(40, 28);
        var front = picture.GetPixel(40, 52);
        Assert.True(top.DistanceTo(bg) > 30 && front.DistanceTo(bg) > 30, $"top {top}, front {front}");
        Assert.True(top.DistanceTo(front) > 10, $"top {top} and front {front} look the same");
    }

    [WindowFact]
    public void Drawing_a_steady_scene_allocates_nothing_per_frame()
    {
        using var world = new World();
        Scenes.AddCamera(world, new Vector3(0f, 8f, -8f), Vector3.Zero, Color.White);
        Scenes.AddLight(world, new Vector3(50f, 30f, 0f));
        var meshes = new[] { MeshBuilder.Cube(), MeshBuilder.Sphere(0.5f), MeshBuilder.Cylinder(0.4f, 1f) };
        var glass = new Material(Color.White.WithAlpha(0.4f), transparent: true);
        var picture = new Picture(8, 8, new Color32(200, 50, 50));
        for (var i = 0; i < 90; i++)
        {
            // Mixes three kinds of material so that each drawing path is measured. The test for 5
            // comes first, so shape 35 is glass although it also divides by 7; that leaves 18
            // glass, 10 textured and 62 plain shapes.
            var material = i % 5 == 0 ? glass : i % 7 == 0 ? new Material(Color.White) { Texture = picture } : new Material(new Color(i / 90f, 0.5f, 0.5f));
            Scenes.AddShape(world, "S" + i, meshes[i % 3], material, new Vector3((i % 10) - 4.5f, 0f, (i / 10) - 4.5f));
        }

        var label = world.CreateObject("Label").AddComponent<ScreenText>();
        label.Text = "Coins 1 250";
        world.Graphics.DrawingOverlay += b => b.DrawRoundedRectangle(new RectF(10, 10, 100, 40), 8f, Color.Blue);
        var backend = window.Backend;
        // These frames take the one-time allocations, such as buffers built on first use, out of
        // the measurement.
        for (var i = 0; i < 5; i++)
        {
            backend.RenderFrame(world);
        }

        // The counter covers the current thread only, which is the one that calls RenderFrame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 60; i++)
        {
            backend.RenderFrame(world);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the zero was reached with all 90 shapes drawn, not with a scene that was
        // skipped.
        Assert.Equal(90, backend.Stats.RenderersDrawn);
    }

    [WindowFact]
    public void A_texture_shows_upright_on_a_mesh_and_as_a_2d_picture()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        Scenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Black);
        var picture = new Picture(2, 2);
        // Four different colours make any flip, mirroring or quarter turn visible as a wrong
        // corner.
        picture.SetPixel(0, 0, new Color32(255, 0, 0));
        picture.SetPixel(1, 0, new Color32(0, 255, 0));
        picture.SetPixel(0, 1, new Color32(0, 0, 255));
        picture.SetPixel(1, 1, new Color32(255, 255, 0));
        var wall = Scenes.AddShape(world, "Wall", MeshBuilder.Plane(4f, 4f), new Material(Color.White) { Texture = picture, Unlit = true }, Vector3.Zero);
        // The plane mesh lies flat, so it is turned about X to stand upright and face the camera.
        wall.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        world.Graphics.DrawingOverlay += b => b.DrawPicture(picture, new RectF(0f, 0f, 40f, 40f), Color.White);

        var shot = window.Screenshot(world);
        window.Backend.DetachFrom(world);
        Save(shot, "texture.png");

        // The quad spans the middle of the screen; its top-left quarter shows the picture's top-left pixel.
        static Color32 Near(Color32 c) => new((byte)(c.R > 128 ? 255 : 0), (byte)(c.G > 128 ? 255 : 0), (byte)(c.B > 128 ? 255 : 0));
        // An offset of 30 pixels each way from the centre lands inside one quarter of the wall,
        // away from the seams where neighbouring colours may blend. Near then snaps each channel
        // to 0 or 255, so a slight blend does not matter.
        int cx = shot.Width / 2, cy = shot.Height / 2, d = 30;
        Assert.Equal(new Color32(255, 0, 0), Near(shot.GetPixel(cx - d, cy - d)));
        Assert.Equal(new Color32(0, 255, 0), Near(shot.GetPixel(cx + d, cy - d)));
        Assert.Equal(new Color32(0, 0, 255), Near(shot.GetPixel(cx - d, cy + d)));
        Assert.Equal(new Color32(255, 255, 0), Near(shot.GetPixel(cx + d, cy + d)));
        // The overlay picture covers 40 by 40 pixels from the corner, 20 for each source pixel:
        // (5, 5) lies in the first and (34, 34) in the last.
        Assert.Equal(new Color32(255, 0, 0), Near(shot.GetPixel(5, 5)));
        Assert.Equal(new Color32(255, 255, 0), Near(shot.GetPixel(34, 34)));
    }

    [WindowFact]
    public void A_camera_with_a_viewport_draws_only_its_part_of_the_screen_over_deeper_cameras()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        var main = Scenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Blue);
        var inset = Scenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Red);
        // The viewport is given in fractions of the screen, measured from its top-left corner, so
        // this camera gets the upper left quarter.
        inset.Viewport = new RectF(0f, 0f, 0.5f, 0.5f);
        inset.Depth = 1f;
        main.Depth = 0f;
        var overlay = Scenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Green);
        // This camera draws last over the whole screen but clears only depth, so its green
        // background must not show up anywhere.
        overlay.ClearFlags = CameraClearFlags.DepthOnly;
        overlay.Depth = 2f;

        var shot = window.Screenshot(world);
        window.Backend.DetachFrom(world);

        int w = shot.Width, h = shot.Height;
        // Samples the middle of each quarter: the inset's red in the first, the main camera's blue
        // in the other three.
        Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(w / 4, h / 4));
        Assert.Equal(new Color32(0, 0, 255), shot.GetPixel(3 * w / 4, h / 4));
        Assert.Equal(new Color32(0, 0, 255), shot.GetPixel(w / 4, 3 * h / 4));
        Assert.Equal(new Color32(0, 0, 255), shot.GetPixel(3 * w / 4, 3 * h / 4));
    }

    [WindowFact]
    public void An_orthographic_camera_shows_a_cube_the_same_size_near_and_far_and_a_perspective_one_does_not()
    {
        using var world = new World();
        window.Backend.AttachTo(world);
        var camera = Scenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.White);
        Scenes.AddShape(world, "Cube", MeshBuilder.Cube(), new Material(Color.Red) { Unlit = true }, Vector3.Zero);
        // Moves the camera back along Z with its direction unchanged, so the cube stays centred,
        // and returns how many pixels it covers.
        int RedAt(float distance)
        {
            camera.Transform.Position = new Vector3(0f, 0f, -distance);
            return window.Screenshot(world, 1).CountPixels(c => c.R > 200 && c.G < 50);
        }

        camera.Orthographic = true;
        camera.OrthographicSize = 2f;
        var orthoNear = RedAt(4f);
        var orthoFar = RedAt(40f);
        camera.Orthographic = false;
        var perspectiveNear = RedAt(4f);
        var perspectiveFar = RedAt(40f);
        window.Backend.DetachFrom(world);

        // Size 2 shows 4 units of height in 240 pixels: the unit cube is 60 pixels square.
        Assert.InRange(orthoNear, 55 * 55, 65 * 65);
        // The camera is ten times further away, yet the area may change by 200 pixels at most,
        // under two pixels on a side.
        Assert.InRange(orthoFar, orthoNear - 200, orthoNear + 200);
        // In perspective the area falls with the square of the distance, so ten times further
        // leaves roughly a hundredth; a factor of 20 leaves ample room.
        Assert.True(perspectiveNear > perspectiveFar * 20, $"near {perspectiveNear}, far {perspectiveFar}");
    }

    [WindowFact]
    public void Text_measures_in_proportion_to_its_size_and_by_its_longest_line()
    {
        var b = window.Backend;

        var small = b.MeasureText("Lap 3 of 5", 12f);
        var large = b.MeasureText("Lap 3 of 5", 48f);
        var twoLines = b.MeasureText("Lap 3 of 5\nBest 0:41", 48f);

        // The size grows from 12 to 48, a factor of 4, and the width may be off by a tenth either
        // way.
        Assert.InRange(large.X / small.X, 3.6f, 4.4f);
        Assert.InRange(large.Y, 44f, 60f);
        // The first line is the longer one, so adding the second must not change the width by more
        // than one pixel.
        Assert.Equal(large.X, twoLines.X, 1f);
        Assert.True(twoLines.Y > large.Y * 1.8f);
    }

    /// <summary>
    /// Writes the picture to a folder under the system's temporary path, replacing one of the same
    /// name. Callers save before they assert, so the picture is there to look at when a check
    /// fails.
    /// </summary>
    internal static void Save(Picture picture, string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-window-tests");
        Directory.CreateDirectory(folder);
        picture.SavePng(Path.Combine(folder, name));
    }
}
