using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.WorldMap;

/// <summary>The bundled font's rasterizer, one per world (its glyph caches are not shared between threads).</summary>
internal sealed class LabelRasterizer
{
    private LabelRasterizer(TextRasterizer? text) => Text = text;

    /// <summary>Null when the font cannot be read: labels then keep their text without drawing it.</summary>
    public TextRasterizer? Text { get; }

    public static LabelRasterizer Of(World world) =>
        world.GetService(static _ => new LabelRasterizer(TrueTypeFont.TryLoad(TrueTypeFont.BundledPath) is { } font ? new TextRasterizer(font) : null));
}
