using System.Numerics;
using System.Text;
using Raylib_cs;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// The bundled TrueType font (DejaVu Sans, licence beside it, shipped by the Platform), rasterised once at a large size
/// with mipmaps so it stays crisp drawn small or large. raylib's built-in font stands in when the
/// file is missing. Text goes to raylib as UTF-8 through one reused buffer: no allocation a frame.
/// </summary>
internal sealed unsafe class RaylibText : IDisposable
{
    private const int BaseSize = 64;

    private byte[] utf8 = new byte[256];
    private readonly bool ownsFont;

    public RaylibText(string? fontPath)
    {
        var path = fontPath ?? TrueTypeFont.BundledPath;
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            Font = RL.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
            ownsFont = Font.Texture.Id != 0 && Font.GlyphCount > 0;
        }

        if (!ownsFont)
        {
            EngineLog.Warning($"Font '{path}' could not be loaded; text uses raylib's built-in font.");
            Font = RL.GetFontDefault();
            IsFallback = true;
        }
        else
        {
            var texture = Font.Texture;
            RL.GenTextureMipmaps(ref texture);
            RL.SetTextureFilter(texture, TextureFilter.Trilinear);
            var font = Font;
            font.Texture = texture;
            Font = font;
        }
    }

    public Font Font { get; }

    /// <summary>
    /// Points raylib's shape drawing at the white corner that raylib writes into every font atlas
    /// (bottom right, 3 × 3 pixels), so shapes and text batch into one draw call. Returns the
    /// texture shapes now use.
    /// </summary>
    public uint UseAtlasForShapes()
    {
        if (!IsFallback)
        {
            var t = Font.Texture;
            RL.SetShapesTexture(t, new Rectangle(t.Width - 2, t.Height - 2, 1, 1));
        }

        return RL.GetShapesTexture().Id;
    }

    public bool IsFallback { get; }

    public void Draw(ReadOnlySpan<char> text, Vector2 position, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = Encode(text))
        {
            RL.DrawTextEx(Font, (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    public Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty)
        {
            return new Vector2(0f, size);
        }

        fixed (byte* p = Encode(text))
        {
            return RL.MeasureTextEx(Font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Dispose()
    {
        if (ownsFont)
        {
            RL.UnloadFont(Font);
        }
    }

    private static float Spacing(float size) => size / 64f;

    private byte[] Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > utf8.Length)
        {
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        }

        var n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return utf8;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        // Punctuation and symbols the game's texts use: dashes, quotes, ellipsis, euro, arrows, pointers, multiply, star, check.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x25B2, 0x25B6, 0x25BC, 0x25C0, 0x00D7, 0x2605, 0x2713]);
        return list.ToArray();
    }
}
