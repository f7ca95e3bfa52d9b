/*
 * Checks that pictures survive PNG encoding and that the decoder reads valid files of many kinds
 * and refuses broken ones with InvalidDataException. Valid input comes from the encoder itself,
 * from two embedded files and from files put together by the helpers at the end. Png joins Header,
 * Deflate, Chunk and File into a complete file, and the wrong-content cases call those pieces
 * directly to break one thing at a time. Because Chunk computes a correct checksum, such files get
 * past that check and reach the code behind it. Reframe does the same for files damaged at random.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using SnapLoop.Platform.Randomness;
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
                // A third of the pixels carry noise in red and alpha, and the rest form an opaque
                // gradient. The byte casts wrap on wide pictures, which adds jumps to the
                // gradient.
                var c = (x + y) % 3 == 0 ? new Color32(noise, (byte)(x * 3), (byte)(y * 5), (byte)random.Range(0, 256)) : new Color32((byte)x, (byte)y, 200, 255);
                picture.SetPixel(x, y, c);
            }
        }

        var decoded = Picture.DecodePng(picture.EncodePng());

        Assert.Equal(width, decoded.Width);
        Assert.Equal(height, decoded.Height);
        // Compares all four channels of each pixel, alpha included.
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
                // For example, the last pixel, x = 3 and y = 4, is (180, 200, 210). The file has
                // no alpha, so the decoder must fill in 255.
                Assert.Equal(new Color32((byte)(x * 60 % 256), (byte)(y * 50 % 256), (byte)((x + y) * 30 % 256), 255), p.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// Three pixels of two bits take six bits, and each row is padded to a whole byte. The checks
    /// on the second row fail if the decoder carries on with the leftover bits of the first. The
    /// fourth palette entry has no alpha of its own and must come out opaque.
    /// </summary>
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
        // The signature takes 8 bytes and the header chunk 25, so the second chunk starts at 33
        // and byte 40 is the last letter of its type. The checksum covers the type, so it no
        // longer matches.
        flipped[40] ^= 0xFF;

        Assert.Throws<InvalidDataException>(() => Picture.DecodePng(png.AsSpan(1)));
        Assert.Contains("checksum", Assert.Throws<InvalidDataException>(() => Picture.DecodePng(flipped)).Message);
        // The closing chunk has no body and is exactly 12 bytes long, so this cuts off that chunk
        // and nothing else.
        Assert.Throws<InvalidDataException>(() => Picture.DecodePng(png.AsSpan(0, png.Length - 12)));
    }

    /// <summary>Colour types and depths written by hand (filter 0 rows): two pixels each, and the RGBA they stand for.</summary>
    public static TheoryData<string, byte, byte, byte[], byte[]> ColourTypes => new()
    {
        { "grey 8", 0, 8, [0, 10, 200], [10, 10, 10, 255, 200, 200, 200, 255] },
        { "grey 16", 0, 16, [0, 0x12, 0x34, 0xAB, 0xCD], [0x12, 0x12, 0x12, 255, 0xAB, 0xAB, 0xAB, 255] },
        { "grey 4", 0, 4, [0, 0x3F], [0x33, 0x33, 0x33, 255, 0xFF, 0xFF, 0xFF, 255] },
        { "grey alpha 8", 4, 8, [0, 50, 128, 60, 0], [50, 50, 50, 128, 60, 60, 60, 0] },
        { "rgb 16", 2, 16, [0, 1, 0, 2, 0, 3, 0, 0xFF, 0xFF, 0x80, 0, 0, 0], [1, 2, 3, 255, 255, 128, 0, 255] },
        { "rgba 16", 6, 16, [0, 9, 9, 8, 8, 7, 7, 6, 6, 0x10, 0, 0x20, 0, 0x30, 0, 0x40, 0], [9, 8, 7, 6, 0x10, 0x20, 0x30, 0x40] },
    };

    /// <summary>
    /// Sixteen-bit samples keep their high byte, so 0x12 0x34 becomes 0x12. Four-bit samples are
    /// spread over the full range by multiplying by 17, so the byte 0x3F holds the two greys 0x33
    /// and 0xFF. Grey is copied to all three colour channels, and alpha is 255 where the type has
    /// none.
    /// </summary>
    [Theory]
    [MemberData(nameof(ColourTypes))]
    public void Every_colour_type_the_reader_takes_comes_out_as_rgba(string name, byte colorType, byte bitDepth, byte[] rows, byte[] rgba)
    {
        var p = Picture.DecodePng(Png(2, 1, bitDepth, colorType, rows));

        Assert.True(rgba.AsSpan().SequenceEqual(p.Pixels), name);
    }

    /// <summary>Files whose chunks all carry good checksums but whose content is wrong.</summary>
    public static TheoryData<string, byte[]> WellFramedButWrong => new()
    {
        { "no size", Png(0, 1, 8, 6, [0, 1, 2, 3, 4]) },
        { "larger than accepted", Png(PngCodec.MaxSide + 1, 1, 8, 6, [0, 1, 2, 3, 4]) },
        { "bit depth 3", Png(1, 1, 3, 0, [0, 1]) },
        { "colour type 5", Png(1, 1, 8, 5, [0, 1]) },
        { "16-bit palette", Png(1, 1, 16, 3, [0, 1, 2]) },
        { "interlace method 2", File(Header(1, 1, 8, 6, interlace: 2), Chunk("IDAT", Deflate([0, 1, 2, 3, 4])), Chunk("IEND", [])) },
        { "data before the header", File(Chunk("IDAT", Deflate([0, 1, 2, 3, 4])), Header(1, 1, 8, 6), Chunk("IEND", [])) },
        { "no image data", File(Header(1, 1, 8, 6), Chunk("IEND", [])) },
        { "data that is not deflate", File(Header(2, 2, 8, 6), Chunk("IDAT", [1, 2, 3, 4, 5, 6, 7, 8]), Chunk("IEND", [])) },
        { "rows that end early", File(Header(8, 8, 8, 6), Chunk("IDAT", Deflate(new byte[20])), Chunk("IEND", [])) },
        { "an unknown row filter", Png(1, 2, 8, 6, [7, 1, 2, 3, 4, 0, 1, 2, 3, 4]) },
        { "a palette image without a palette", Png(1, 1, 8, 3, [0, 0]) },
    };

    [Theory]
    [MemberData(nameof(WellFramedButWrong))]
    public void Well_framed_files_with_wrong_content_are_refused_cleanly(string name, byte[] png)
    {
        // Record.Exception gives null when nothing is thrown, so a file that decodes fails the
        // check below just as a wrong kind of exception does. In the case of rows that end early,
        // 8 rows of 33 bytes need 264 bytes and only 20 are there.
        var e = Record.Exception(() => Picture.DecodePng(png));

        Assert.True(e is InvalidDataException, $"{name}: {e?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void Damage_behind_good_checksums_never_gets_past_a_clean_error()
    {
        var source = new Picture(9, 7);
        // The fixed seed makes each run damage the same bytes, so a failing round can be repeated.
        var random = new RandomSource(5);
        for (var i = 0; i < source.Pixels.Length; i++)
        {
            source.Pixels[i] = (byte)random.Range(0, 256);
        }

        var png = source.EncodePng();
        var refused = 0;
        for (var round = 0; round < 400; round++)
        {
            // Damage a few bytes after the signature, then give every chunk the checksum it now needs.
            var damaged = (byte[])png.Clone();
            // Hits one to three bytes. The upper bound of Range is exclusive, and the XOR value is
            // never zero, so each hit changes its byte. Starting at 8 keeps the signature intact.
            for (var k = random.Range(1, 4); k > 0; k--)
            {
                damaged[random.Range(8, damaged.Length)] ^= (byte)random.Range(1, 256);
            }

            Reframe(damaged);
            var e = Record.Exception(() => Picture.DecodePng(damaged));
            // Damage may go unnoticed or be refused, but no other exception, such as an index out
            // of range, may escape.
            Assert.True(e is null or InvalidDataException, $"round {round}: {e}");
            refused += e is null ? 0 : 1;
        }

        // Both outcomes must occur. If none were refused the damage would have no effect, and if
        // all were, the rounds would not show that damaged files can still decode.
        Assert.InRange(refused, 1, 399);
    }

    /// <summary>
    /// The rows are the data before compression, and each must start with its filter byte.
    /// </summary>
    private static byte[] Png(int width, int height, byte bitDepth, byte colorType, byte[] rows) =>
        File(Header(width, height, bitDepth, colorType), Chunk("IDAT", Deflate(rows)), Chunk("IEND", []));

    /// <summary>
    /// Width and height take four bytes each, followed by depth and colour type. Bytes 10 and 11,
    /// the compression and filter methods, stay zero, the only value PNG defines. Nothing is
    /// checked here, because the tests need headers with impossible values.
    /// </summary>
    private static byte[] Header(int width, int height, byte bitDepth, byte colorType, byte interlace = 0)
    {
        var body = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(body, width);
        BinaryPrimitives.WriteInt32BigEndian(body.AsSpan(4), height);
        body[8] = bitDepth;
        body[9] = colorType;
        body[12] = interlace;
        return Chunk("IHDR", body);
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var m = new MemoryStream();
        // The compressor must be disposed before the bytes are read, since only then does it write
        // its last block and the closing checksum.
        using (var z = new ZLibStream(m, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw);
        }

        return m.ToArray();
    }

    /// <summary>
    /// The 12 extra bytes are the length, the type and the checksum, four each. The length counts
    /// the body alone, while the checksum covers type and body. The type must be four ASCII letters
    /// for the offsets to hold.
    /// </summary>
    private static byte[] Chunk(string type, byte[] body)
    {
        var chunk = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(chunk, 4);
        body.CopyTo(chunk, 8);
        BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(8 + body.Length), Crc32.HashToUInt32(chunk.AsSpan(4, 4 + body.Length)));
        return chunk;
    }

    /// <summary>
    /// Puts the chunks after the signature in the order given, so tests can misplace or omit them.
    /// Within this class the plain name File means this method, not System.IO.File.
    /// </summary>
    private static byte[] File(params byte[][] chunks)
    {
        byte[] signature = [137, 80, 78, 71, 13, 10, 26, 10];
        return [.. signature, .. chunks.SelectMany(c => c)];
    }

    /// <summary>Rewrites the checksum of every chunk whose length still fits the file.</summary>
    private static void Reframe(byte[] png)
    {
        var pos = 8;
        while (pos + 12 <= png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The damage may have hit a length field. Past a length that is negative or too large
            // the next chunk cannot be found, so the rest keeps its old checksums. Subtracting
            // from the file size avoids the overflow that adding a huge length would cause.
            if (length < 0 || length > png.Length - pos - 12)
            {
                return;
            }

            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(pos + 8 + length), Crc32.HashToUInt32(png.AsSpan(pos + 4, 4 + length)));
            pos += 12 + length;
        }
    }
}
