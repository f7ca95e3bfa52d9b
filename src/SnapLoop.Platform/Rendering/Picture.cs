namespace SnapLoop.Platform.Rendering;

/// <summary>
/// An RGBA8 image in memory: rows from the top, four bytes a pixel. Textures are made from
/// pictures and render targets read back into them; <see cref="Version"/> changes with every edit
/// so a backend knows when to upload again.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Picture(int width, int height, Color32 fill)
        : this(width, height) => Fill(fill);

    public int Width { get; }

    public int Height { get; }

    /// <summary>R, G, B, A bytes, row by row from the top. Call <see cref="MarkChanged"/> after writing here directly.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>For a debugger or a log; pictures carry no name otherwise.</summary>
    public string Name { get; set; } = string.Empty;

    public void MarkChanged() => Version++;

    public Color32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
        Version++;
    }

    public void Fill(Color32 c)
    {
        var p = Pixels;
        for (var i = 0; i < p.Length; i += 4)
        {
            p[i] = c.R;
            p[i + 1] = c.G;
            p[i + 2] = c.B;
            p[i + 3] = c.A;
        }

        Version++;
    }

    /// <summary>How many pixels in the rectangle satisfy the test; tests and tools read screenshots with it.</summary>
    public int CountPixels(Func<Color32, bool> match, int x0 = 0, int y0 = 0, int width = -1, int height = -1)
    {
        ArgumentNullException.ThrowIfNull(match);
        var x1 = width < 0 ? Width : Math.Min(Width, x0 + width);
        var y1 = height < 0 ? Height : Math.Min(Height, y0 + height);
        var n = 0;
        for (var y = Math.Max(0, y0); y < y1; y++)
        {
            for (var x = Math.Max(0, x0); x < x1; x++)
            {
                if (match(GetPixel(x, y)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    public Picture Clone()
    {
        var copy = new Picture(Width, Height) { Name = Name };
        Buffer.BlockCopy(Pixels, 0, copy.Pixels, 0, Pixels.Length);
        return copy;
    }

    /// <summary>Encodes as PNG (8-bit RGBA).</summary>
    public byte[] EncodePng() => PngCodec.Encode(this);

    public void SavePng(string path) => File.WriteAllBytes(path, EncodePng());

    /// <summary>Decodes a PNG of any colour type and bit depth, interlaced or not; a damaged file gives an <see cref="InvalidDataException"/>.</summary>
    public static Picture DecodePng(ReadOnlySpan<byte> png) => PngCodec.Decode(png);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside a {Width} x {Height} picture.");
        }

        return ((y * Width) + x) * 4;
    }
}
