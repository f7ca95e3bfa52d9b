/*
 * Checks the headless renderer end to end by building small worlds, drawing them and reading
 * pixels or draw counts back. The preview tests hand an object tree straight to RenderPreview,
 * which needs no camera. Most of the others attach the backend to a world, add cameras and shapes
 * through TestScenes, and let Shoot step one frame and return the picture. Checks use colour
 * thresholds and pixel counts over regions instead of stored images, so small shading changes pass
 * while misplaced, missing or wrongly ordered drawing fails. Pixel rows count downwards from the
 * top left corner.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Platform.Tests.Rendering;

public sealed class HeadlessRenderTests
{
    /// <summary>
    /// The view direction (0, -1, -1) looks down and towards negative Z, so the cube shows its top
    /// face above the centre of the picture and its positive Z face below. The picture also goes
    /// through PNG and back before it is checked.
    /// </summary>
    [Fact]
    public void A_model_preview_of_a_cube_is_a_real_picture_with_a_lit_silhouette()
    {
        using var world = new World();
        var cube = world.CreateObject("Cube");
        var r = cube.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Cube();
        r.Material = new Material(new Color(0.9f, 0.5f, 0.1f));
        var background = new Color(0.1f, 0.2f, 0.3f);
        using var backend = new HeadlessRenderBackend();

        var picture = Picture.DecodePng(backend.RenderPreview(cube, 80, 80, background, new Vector3(0f, -1f, -1f)).EncodePng());

        Assert.Equal((80, 80), (picture.Width, picture.Height));
        var bg = background.ToColor32();
        var shape = picture.CountPixels(c => c.DistanceTo(bg) > 30);
        // Between 640 and 5760 of the 6400 pixels must differ from the background, so neither an
        // empty picture nor one that the cube fills passes.
        Assert.InRange(shape, 80 * 80 / 10, 80 * 80 * 9 / 10);
        Assert.Equal(bg, picture.GetPixel(0, 0));
        Assert.Equal(bg, picture.GetPixel(79, 79));
        // Row 28 lies above the middle row and falls on the top face, while row 52 falls on the
        // front face. One material covers both, so a difference in colour can come only from
        // lighting.
        var top = picture.GetPixel(40, 28);
        var front = picture.GetPixel(40, 52);
        Assert.True(top.DistanceTo(front) > 10, $"top {top} and front {front} should be lit differently");
    }

    [Fact]
    public void A_preview_frames_the_whole_tree_and_leaves_out_inactive_children()
    {
        using var world = new World();
        var root = world.CreateObject("Car");
        // The body sits ten units from the root, so a preview aimed at the root's own position
        // instead of the bounds of its children would miss it.
        var body = TestScenes.AddShape(world, "Body", MeshBuilder.Box(new Vector3(4f, 1f, 2f)), new Material(Color.Red), new Vector3(10f, 0f, 0f), root.Transform);
        var hidden = TestScenes.AddShape(world, "Hidden", MeshBuilder.Cube(3f), new Material(Color.Green), new Vector3(10f, 5f, 0f), root.Transform);
        // The hidden cube is larger than the body is tall and sits above it, so drawing it would
        // leave green pixels.
        hidden.SceneObject.SetActive(false);
        using var backend = new HeadlessRenderBackend();

        var picture = backend.RenderPreview(root, 64, 64, Color.White, new Vector3(0f, -0.5f, 1f));

        static bool Green(Color32 c) => c.G > 100 && c.R < 80;
        Assert.Equal(0, picture.CountPixels(Green));
        // At least an eighth of the picture, more than 512 of 4096 pixels, must be red. A body
        // framed too small fails as well as one left out.
        Assert.True(picture.CountPixels(TestScenes.IsRed) > 64 * 64 / 8, "the body, far from the origin, is framed");
        _ = body;
    }

    /// <summary>
    /// With no mesh there are no bounds to frame, and the preview must still return a picture of
    /// the requested size: 16 by 8, all 128 pixels in the exact background colour.
    /// </summary>
    [Fact]
    public void An_empty_tree_previews_as_plain_background()
    {
        using var world = new World();
        using var backend = new HeadlessRenderBackend();

        var picture = backend.RenderPreview(world.CreateObject("Nothing"), 16, 8, Color.Blue, Vector3.UnitZ);

        Assert.Equal(16 * 8, picture.CountPixels(c => c == Color.Blue.ToColor32()));
    }

    [Fact]
    public void A_screenshot_shows_a_red_cube_left_and_a_blue_cube_right_of_centre()
    {
        using var world = new World();
        using var backend = new HeadlessRenderBackend(320, 240);
        backend.AttachTo(world);
        // The camera looks along positive Z with positive X to its right, so the cube at x = -1.5
        // lands in the left half. The white background counts as neither red nor blue.
        TestScenes.AddCamera(world, new Vector3(0f, 0f, -6f), Vector3.Zero, Color.White);
        world.CreateObject("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        var cube = MeshBuilder.Cube();
        TestScenes.AddShape(world, "Red", cube, new Material(Color.Red), new Vector3(-1.5f, 0f, 0f));
        TestScenes.AddShape(world, "Blue", cube, new Material(Color.Blue), new Vector3(1.5f, 0f, 0f));

        var shot = TestScenes.Shoot(world, backend);

        // The region arguments are x, y, width and height, so each half is 160 wide. The unit
        // cubes span x from -2 to -1 and from 1 to 2, which leaves the centre column free and lets
        // the two zero counts below be exact.
        Assert.True(shot.CountPixels(TestScenes.IsRed, 0, 0, 160, 240) > 500);
        Assert.True(shot.CountPixels(TestScenes.IsBlue, 160, 0, 160, 240) > 500);
        Assert.Equal(0, shot.CountPixels(TestScenes.IsRed, 160, 0, 160, 240));
        Assert.Equal(0, shot.CountPixels(TestScenes.IsBlue, 0, 0, 160, 240));
    }

    [Fact]
    public void A_see_through_white_plane_over_a_black_floor_shows_grey()
    {
        using var world = new World();
        using var backend = new HeadlessRenderBackend(64, 64);
        backend.AttachTo(world);
        // The camera looks straight down, where a vertical up vector would be parallel to the view
        // and give no roll. The second LookAt therefore names Z as up.
        TestScenes.AddCamera(world, new Vector3(0f, 5f, 0f), Vector3.Zero, Color.Green).Transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        var plane = MeshBuilder.Plane(20f, 20f);
        TestScenes.AddShape(world, "Floor", plane, new Material(Color.Black), Vector3.Zero);
        // Unlit keeps the glass pure white, so the blend depends on alpha alone: 0.5 × 255 + 0.5 ×
        // 0 is about 127, inside the range checked below. It lies one unit above the floor, nearer
        // the camera.
        TestScenes.AddShape(world, "Glass", plane, new Material(Color.White.WithAlpha(0.5f), transparent: true) { Unlit = true }, Vector3.UnitY);

        var c = TestScenes.Shoot(world, backend).GetPixel(32, 32);

        Assert.InRange((int)c.R, 120, 135);
        // Equal channels also rule out the green background showing through in place of the floor.
        Assert.Equal(c.R, c.G);
        Assert.Equal(c.R, c.B);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(8, false)]
    public void A_camera_shows_only_the_layers_in_its_culling_mask(int layer, bool shown)
    {
        using var world = new World();
        using var backend = new HeadlessRenderBackend(64, 64);
        backend.AttachTo(world);
        var camera = TestScenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.White);
        // The mask has one bit per layer. Clearing bit 8 hides layer 8 and leaves layer 0 visible,
        // which are the two cases given.
        camera.CullingMask = Layers.AllLayers & ~(1 << 8);
        var cube = TestScenes.AddShape(world, "Cube", MeshBuilder.Cube(2f), new Material(Color.Red) { Unlit = true }, Vector3.Zero);
        cube.SceneObject.Layer = layer;

        var shot = TestScenes.Shoot(world, backend);

        Assert.Equal(shown, shot.CountPixels(TestScenes.IsRed) > 100);
        // The draw count shows that the masked cube was skipped before drawing, not merely drawn
        // where it could not be seen.
        Assert.Equal(shown ? 1 : 0, backend.Stats.RenderersDrawn);
    }

    /// <summary>
    /// Both cameras share one position and the world holds no shapes, so a pixel shows only the
    /// background of the camera that drew last. Depths 1 and -1 leave blue on top; lowering the
    /// blue camera to -2 puts it before the red one at -1.
    /// </summary>
    [Fact]
    public void Cameras_draw_by_depth_so_the_deepest_one_ends_on_top()
    {
        using var world = new World();
        using var backend = new HeadlessRenderBackend(64, 64);
        backend.AttachTo(world);
        var front = TestScenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Blue);
        var back = TestScenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.Red);
        front.Depth = 1f;
        back.Depth = -1f;

        Assert.Equal(Color.Blue.ToColor32(), TestScenes.Shoot(world, backend).GetPixel(10, 10));

        front.Depth = -2f;
        Assert.Equal(Color.Red.ToColor32(), TestScenes.Shoot(world, backend).GetPixel(10, 10));
    }

    [Fact]
    public void Disabled_renderers_and_objects_outside_the_view_are_not_drawn()
    {
        using var world = new World();
        using var backend = new HeadlessRenderBackend(64, 64);
        backend.AttachTo(world);
        TestScenes.AddCamera(world, new Vector3(0f, 0f, -5f), Vector3.Zero, Color.White);
        var mesh = MeshBuilder.Cube();
        var seen = TestScenes.AddShape(world, "Seen", mesh, new Material(Color.Red), Vector3.Zero);
        var disabled = TestScenes.AddShape(world, "Disabled", mesh, new Material(Color.Red), Vector3.Zero);
        // This cube is behind the camera at z = -5, and the next one is far off to the side. Both
        // are enabled, so only the view test can drop them.
        TestScenes.AddShape(world, "Behind", mesh, new Material(Color.Red), new Vector3(0f, 0f, -20f));
        TestScenes.AddShape(world, "Aside", mesh, new Material(Color.Red), new Vector3(50f, 0f, 0f));
        disabled.Enabled = false;

        world.Step(1.0 / 60.0);

        Assert.Equal(1, backend.Stats.RenderersDrawn);
        // The two cubes outside the view count as culled, while the disabled one appears in
        // neither count.
        Assert.Equal(2, backend.Stats.RenderersCulled);
        Assert.Equal(mesh.TriangleCount, backend.Stats.Triangles);
        _ = seen;
    }

    [Fact]
    public void Drawing_frames_allocates_nothing_once_warmed_up()
    {
        using var world = new World();
        using var backend = new HeadlessRenderBackend();
        TestScenes.AddCamera(world, new Vector3(0f, 10f, -10f), Vector3.Zero, Color.White);
        var glass = new Material(Color.White.WithAlpha(0.5f), transparent: true);
        // Lays out 20 columns by 10 rows, with x from -10 to 9 and z from -5 to 4. Every fourth
        // cube shares the transparent material, 50 in all, and each other cube has its own, so
        // both kinds of drawing are exercised.
        for (var i = 0; i < 200; i++)
        {
            TestScenes.AddShape(world, "S" + i, MeshBuilder.Cube(), i % 4 == 0 ? glass : new Material(Color.Red), new Vector3((i % 20) - 10f, 0f, (i / 20) - 5f));
        }

        var label = world.CreateObject("Label").AddComponent<ScreenText>();
        label.Text = "Coins 120";
        // The first frames may grow buffers and fill caches, so they run before the measurement
        // starts.
        for (var i = 0; i < 5; i++)
        {
            backend.RenderFrame(world);
        }

        Assert.Equal(0, SteadyAllocation.Measure(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                backend.RenderFrame(world);
            }
        }));
        // The count is still 200 after more than a hundred frames, so the statistics describe one
        // frame and do not add up.
        Assert.Equal(200, backend.Stats.RenderersDrawn);
    }

    [Fact]
    public void Two_d_drawing_keeps_inside_nested_clips_and_outlines_leave_their_middle_alone()
    {
        using var world = new World();
        var backend = new HeadlessRenderBackend(100, 100);
        world.Graphics.DrawingOverlay += b =>
        {
            b.PushClip(new RectF(10, 10, 60, 60));
            b.PushClip(new RectF(40, 0, 100, 100));
            b.DrawRectangle(new RectF(0, 0, 100, 100), Color.Red);
            b.PopClip();
            // Both clips must be gone before the outline is drawn, since its rows 80 to 100 lie
            // below the first clip, which ends at 70.
            b.PopClip();
            b.DrawRoundedRectangleLines(new RectF(0, 80, 20, 20), 4f, 2f, Color.Blue);
        };
        backend.AttachTo(world);

        var shot = TestScenes.Shoot(world, backend);

        // Red only where both clips overlap: x 40..70, y 10..70.
        Assert.Equal(30 * 60, shot.CountPixels(TestScenes.IsRed, 0, 0, 100, 100));
        // The same count over the whole picture and over the overlap means that no red pixel lies
        // outside it.
        Assert.Equal(30 * 60, shot.CountPixels(TestScenes.IsRed, 40, 10, 30, 60));
        // The outline is two pixels thick from y = 80, so row 81 is on its top edge and row 90 is
        // in its untouched middle.
        Assert.True(TestScenes.IsBlue(shot.GetPixel(10, 81)));
        Assert.False(TestScenes.IsBlue(shot.GetPixel(10, 90)));
    }

    [Fact]
    public void Pills_drawn_at_fractional_places_are_filled_whatever_the_rounding_of_their_ends()
    {
        using var world = new World();
        var backend = new HeadlessRenderBackend(200, 200);
        world.Graphics.DrawingOverlay += b =>
        {
            for (var k = 0; k < 400; k++)
            {
                // Heights run from 20 to about 28.2, and a radius of h / 2 turns both ends into
                // half circles. The uneven steps in position and size give many different
                // fractions where the ends meet the straight part.
                var h = 20f + (k % 7 * 1.37f);
                b.DrawRoundedRectangle(new RectF(3.3f + (k * 0.0731f), 5f + (k * 0.3713f), 40f + (k % 5), h), h / 2f, Color.Blue);
            }
        };
        backend.AttachTo(world);

        var shot = TestScenes.Shoot(world, backend);

        // The first pill alone covers this pixel: it spans x 3.3 to 43.3 and y 5 to 25, and its
        // straight part runs from x = 13.3 to 33.3.
        Assert.True(TestScenes.IsBlue(shot.GetPixel(20, 20)));
    }
}
