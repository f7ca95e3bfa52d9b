using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.Tests.Rendering;

public sealed class PngTests
{
    // Made by another encoder: 4 × 5 RGB with a different row filter on each row (none, sub, up, average, Paeth).
    private const string FilteredRgb = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAAFCAIAAADtz9qMAAAALklEQVR4nGNgYGCwYZCrYLDZwhDFyGAkB+RAEBOQA0fMDCk2cpJyEMQCEmOAIgAEAAcO0voXRAAAAABJRU5ErkJggg==";

    // 3 × 2, 2-bit palette (red, green, blue, white) with alpha for the first three entries.
    private const string PaletteWithAlpha = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAACAgMAAADgGo6JAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAAA3RSTlP/gAB/bWh4AAAADElEQVR4nGOQYHgCAAEwAP1WzRxzAAAAAElFTkSuQmCC";

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(7, 3, 2)]
    [InlineData(64, 64, 3)]
    [InlineData(301, 17, 4)]
    public void A_picture_survives_encoding_and_decoding_exactly(int width, int height, int seed)
    {
        var picture = new Picture(width, height);
        var random = new RandomSource(seed);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Gradients, flat runs and noise, so every row filter gets chosen somewhere.
                var noise = (byte)random.Range(0, 256);
                var c = (x + y) % 3 == 0 ? new Color32(noise, (byte)(x * 3), (byte)(y * 5), (byte)random.Range(0, 256)) : new Color32((byte)x, (byte)y, 200, 255);
                picture.SetPixel(x, y, c);
            }
        }

        var decoded = Picture.DecodePng(picture.EncodePng());

        Assert.Equal(width, decoded.Width);
        Assert.Equal(height, decoded.Height);
        Assert.Equal(picture.Pixels, decoded.Pixels);
    }

    [Fact]
    public void Rows_filtered_every_way_by_another_encoder_decode_to_their_pixels()
    {
        var p = Picture.DecodePng(Convert.FromBase64String(FilteredRgb));

        Assert.Equal(4, p.Width);
        Assert.Equal(5, p.Height);
        for (var y = 0; y < 5; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                Assert.Equal(new Color32((byte)(x * 60 % 256), (byte)(y * 50 % 256), (byte)((x + y) * 30 % 256), 255), p.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void A_packed_palette_with_transparency_decodes_to_rgba()
    {
        var p = Picture.DecodePng(Convert.FromBase64String(PaletteWithAlpha));

        Assert.Equal(new Color32(255, 0, 0, 255), p.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 128), p.GetPixel(1, 0));
        Assert.Equal(new Color32(0, 0, 255, 0), p.GetPixel(2, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), p.GetPixel(0, 1));
        Assert.Equal(new Color32(0, 255, 0, 128), p.GetPixel(2, 1));
    }

    [Fact]
    public void Damaged_files_are_refused_with_a_reason()
    {
        var png = new Picture(4, 4, new Color32(1, 2, 3)).EncodePng();
        var flipped = (byte[])png.Clone();
        flipped[40] ^= 0xFF;

        Assert.Throws<InvalidDataException>(() => Picture.DecodePng(png.AsSpan(1)));
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => Picture.DecodePng(flipped)).Message);
        Assert.Throws<InvalidDataException>(() => Picture.DecodePng(png.AsSpan(0, png.Length - 12)));
    }
}
