using System.Buffers.Binary;
using System.IO.Compression;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// PNG reading and writing on the standard library's zlib stream. The writer picks a filter per
/// row by the usual smallest-sum-of-differences guess, which keeps screenshots and previews small.
/// </summary>
internal static class PngCodec
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(Picture picture)
    {
        var w = picture.Width;
        var h = picture.Height;
        var stride = w * 4;
        var src = picture.Pixels;

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var candidate = new byte[stride];
            var best = new byte[stride];
            for (var y = 0; y < h; y++)
            {
                var row = src.AsSpan(y * stride, stride);
                var prior = y > 0 ? src.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
                byte bestFilter = 0;
                var bestScore = long.MaxValue;
                for (byte f = 0; f < 5; f++)
                {
                    var score = FilterRow(f, row, prior, candidate);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        bestFilter = f;
                        (best, candidate) = (candidate, best);
                    }
                }

                z.WriteByte(bestFilter);
                z.Write(best);
            }
        }

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8;   // bits per channel
        ihdr[9] = 6;   // RGBA
        ihdr[10] = 0;  // deflate
        ihdr[11] = 0;  // adaptive filters
        ihdr[12] = 0;  // not interlaced
        WriteChunk(png, "IHDR"u8, ihdr);
        WriteChunk(png, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        WriteChunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    public static Picture Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file (bad signature).");
        }

        int width = 0, height = 0, bitDepth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        ReadOnlySpan<byte> transparentKey = default;
        using var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (length < 0 || pos + 12 + length > data.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file.");
            }

            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]);
            if (Crc32.Update(Crc32.Update(0, type), body) != crc)
            {
                throw new InvalidDataException($"PNG chunk '{System.Text.Encoding.ASCII.GetString(type)}' has a bad checksum.");
            }

            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                bitDepth = body[8];
                colorType = body[9];
                if (body[12] != 0)
                {
                    throw new NotSupportedException("Interlaced PNG files are not supported.");
                }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                if (colorType == 3)
                {
                    paletteAlpha = body.ToArray();
                }
                else
                {
                    transparentKey = body;
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                idat.Write(body);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
                break;
            }
        }

        if (width <= 0 || height <= 0 || !sawEnd)
        {
            throw new InvalidDataException("PNG file is missing its header or its end.");
        }

        var channels = colorType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colorType} is not valid."),
        };
        if (bitDepth is not (1 or 2 or 4 or 8 or 16) || (bitDepth < 8 && colorType is not (0 or 3)) || (bitDepth == 16 && colorType == 3))
        {
            throw new InvalidDataException($"PNG bit depth {bitDepth} is not valid for colour type {colorType}.");
        }

        var bitsPerPixel = channels * bitDepth;
        var stride = ((width * bitsPerPixel) + 7) / 8;
        var bpp = Math.Max(1, bitsPerPixel / 8);
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            var read = 0;
            while (read < raw.Length)
            {
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw new InvalidDataException("PNG image data ends early.");
                }

                read += n;
            }
        }

        var picture = new Picture(width, height);
        var dst = picture.Pixels;
        var current = new byte[stride];
        var previous = new byte[stride];
        var key = ReadKey(transparentKey, colorType, bitDepth);
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            raw.AsSpan((y * (stride + 1)) + 1, stride).CopyTo(current);
            Unfilter(filter, current, previous, bpp);
            for (var x = 0; x < width; x++)
            {
                var o = ((y * width) + x) * 4;
                ExpandPixel(current, x, colorType, bitDepth, palette, paletteAlpha, key, dst.AsSpan(o, 4));
            }

            (current, previous) = (previous, current);
        }

        picture.MarkChanged();
        return picture;
    }

    private static long FilterRow(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prior, Span<byte> output)
    {
        long score = 0;
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= 4 ? row[i - 4] : 0;
            int b = prior.IsEmpty ? 0 : prior[i];
            int c = i >= 4 && !prior.IsEmpty ? prior[i - 4] : 0;
            var predicted = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                _ => Paeth(a, b, c),
            };
            var v = (byte)(row[i] - predicted);
            output[i] = v;
            score += v < 128 ? v : 256 - v;
        }

        return score;
    }

    private static void Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> prior, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prior[i];
            int c = i >= bpp ? prior[i - bpp] : 0;
            row[i] = filter switch
            {
                0 => row[i],
                1 => (byte)(row[i] + a),
                2 => (byte)(row[i] + b),
                3 => (byte)(row[i] + ((a + b) >> 1)),
                4 => (byte)(row[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"PNG row filter {filter} is not valid."),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int[]? ReadKey(ReadOnlySpan<byte> trns, int colorType, int bitDepth)
    {
        if (trns.IsEmpty)
        {
            return null;
        }

        return colorType switch
        {
            0 when trns.Length >= 2 => [Scale(BinaryPrimitives.ReadUInt16BigEndian(trns), bitDepth)],
            2 when trns.Length >= 6 =>
            [
                Scale(BinaryPrimitives.ReadUInt16BigEndian(trns), bitDepth),
                Scale(BinaryPrimitives.ReadUInt16BigEndian(trns[2..]), bitDepth),
                Scale(BinaryPrimitives.ReadUInt16BigEndian(trns[4..]), bitDepth),
            ],
            _ => null,
        };
    }

    private static int Scale(int sample, int bitDepth) => bitDepth switch
    {
        16 => sample >> 8,
        8 => sample,
        _ => sample * 255 / ((1 << bitDepth) - 1),
    };

    private static int Sample(ReadOnlySpan<byte> row, int index, int bitDepth)
    {
        switch (bitDepth)
        {
            case 8:
                return row[index];
            case 16:
                return row[index * 2];
            default:
                var bit = index * bitDepth;
                var shift = 8 - bitDepth - (bit & 7);
                var raw = (row[bit >> 3] >> shift) & ((1 << bitDepth) - 1);
                return raw;
        }
    }

    private static void ExpandPixel(ReadOnlySpan<byte> row, int x, int colorType, int bitDepth, byte[]? palette,
        byte[]? paletteAlpha, int[]? key, Span<byte> rgba)
    {
        switch (colorType)
        {
            case 0:
                {
                    var g = Scale(Sample(row, x, bitDepth), bitDepth == 16 ? 8 : bitDepth);
                    rgba[0] = rgba[1] = rgba[2] = (byte)g;
                    rgba[3] = key is not null && key[0] == g ? (byte)0 : (byte)255;
                    break;
                }

            case 2:
                {
                    int r = Sample(row, x * 3, bitDepth), g = Sample(row, (x * 3) + 1, bitDepth), b = Sample(row, (x * 3) + 2, bitDepth);
                    rgba[0] = (byte)r;
                    rgba[1] = (byte)g;
                    rgba[2] = (byte)b;
                    rgba[3] = key is not null && key[0] == r && key[1] == g && key[2] == b ? (byte)0 : (byte)255;
                    break;
                }

            case 3:
                {
                    var i = Sample(row, x, bitDepth);
                    if (palette is null || (i * 3) + 2 >= palette.Length)
                    {
                        throw new InvalidDataException("PNG palette index out of range.");
                    }

                    rgba[0] = palette[i * 3];
                    rgba[1] = palette[(i * 3) + 1];
                    rgba[2] = palette[(i * 3) + 2];
                    rgba[3] = paletteAlpha is not null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    break;
                }

            case 4:
                rgba[0] = rgba[1] = rgba[2] = (byte)Sample(row, x * 2, bitDepth);
                rgba[3] = (byte)Sample(row, (x * 2) + 1, bitDepth);
                break;
            default:
                for (var c = 0; c < 4; c++)
                {
                    rgba[c] = (byte)Sample(row, (x * 4) + c, bitDepth);
                }

                break;
        }
    }

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Update(Crc32.Update(0, type), body));
        s.Write(word);
    }
}
