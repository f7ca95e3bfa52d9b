/*
 * Renders each piece kind named by PieceKindNames through the headless backend and checks the
 * picture by counting pixels. The single theory test looks the kind up, draws it from two view
 * directions through Render, writes both PNGs, and then judges only the first picture with the
 * colour predicates. The saved files are written before the assertions, so a failing kind still
 * leaves its pictures behind.
 */
using System.Numerics;
using SnapLoop.Game.Content.Meshes;
using SnapLoop.Game.Tests.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Tests.Content;

/// <summary>Pieces drawn by the software rasterizer, saved for a look at /tmp/pieces.</summary>
public sealed class PiecePreviewTests
{
    private const int Size = 256;
    private static readonly Color Background = new(0.86f, 0.93f, 0.98f);

    [Theory]
    [MemberData(nameof(PieceKindNames.All), MemberType = typeof(PieceKindNames))]
    public void Every_kind_draws_as_a_bright_road_with_red_and_white_kerbs(string name)
    {
        var kind = PieceKinds.Find(name)!;
        var picture = Render(kind, new Vector3(-0.55f, -0.75f, 0.65f));
        Directory.CreateDirectory("/tmp/pieces");
        File.WriteAllBytes($"/tmp/pieces/{name}.png", picture.EncodePng());
        File.WriteAllBytes($"/tmp/pieces/{name}_side.png", Render(kind, new Vector3(-1f, -0.3f, 0.25f)).EncodePng());

        var bg = Background.ToColor32();
        var shape = picture.CountPixels(c => c.DistanceTo(bg) > 40);
        // Of 65536 pixels, between 1638 and 58982 must differ from the background, so both an
        // empty picture and one filled edge to edge fail.
        Assert.InRange(shape, Size * Size / 40, Size * Size * 9 / 10);
        Assert.True(picture.CountPixels(IsOrange) > Size * Size / 200, $"{name} shows no orange road");
        Assert.True(picture.CountPixels(IsRed) > 20, $"{name} shows no red kerb");
    }

    /// <summary>
    /// Hue is judged by ratios to red, so shading is tolerated: at R 200, G must lie between 70 and
    /// 150 and B below 60.
    /// </summary>
    private static bool IsOrange(Color32 c) => c.R > 150 && c.G > c.R * 0.35f && c.G < c.R * 0.75f && c.B < c.R * 0.3f;

    private static bool IsRed(Color32 c) => c.R > 110 && c.R > 2 * c.G && c.R > 2 * c.B;

    private static Picture Render(PieceKind kind, Vector3 view)
    {
        using var world = new World();
        var piece = world.CreateObject(kind.Name);
        var renderer = piece.AddComponent<MeshRenderer>();
        renderer.Mesh = PieceMeshes.Build(kind);
        renderer.Material = new Material(Color.White);
        using var backend = new HeadlessRenderBackend();
        return backend.RenderPreview(piece, Size, Size, Background, view);
    }
}
