using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;
using StbImageWriteSharp;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// PNG through the stb image ports: the writer filters each row the usual way and compresses;
/// the reader expands every colour type and bit depth to RGBA8.
/// <para>
/// The reader is a port of C code working on pointers and trusts what it is given, so the file's
/// structure is checked first: the signature, every chunk inside the file with a good checksum,
/// a header the reader can take, an end. Whatever the decoder still refuses comes out as an
/// <see cref="InvalidDataException"/> too.
/// </para>
/// </summary>
internal static class PngCodec
{
    /// <summary>Larger sides are refused before anything is allocated for them.</summary>
    internal const int MaxSide = 16384;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static byte[] Encode(Picture picture)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(picture.Pixels, picture.Width, picture.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    public static Picture Decode(ReadOnlySpan<byte> data)
    {
        CheckStructure(data);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException or OverflowException)
        {
            throw new InvalidDataException("PNG image data could not be decoded: " + e.Message, e);
        }

        var picture = new Picture(image.Width, image.Height);
        if (image.Data is null || image.Data.Length < picture.Pixels.Length)
        {
            throw new InvalidDataException("PNG image data ends early.");
        }

        image.Data.AsSpan(0, picture.Pixels.Length).CopyTo(picture.Pixels);
        picture.MarkChanged();
        return picture;
    }

    /// <summary>Walks the chunks: each inside the file with its checksum, the header first and sane, an end.</summary>
    private static void CheckStructure(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file (bad signature).");
        }

        var pos = 8;
        var sawHeader = false;
        var sawData = false;
        var crc = new Crc32();
        while (pos + 12 <= data.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data[pos..]);
            if (length < 0 || length > data.Length - pos - 12)
            {
                throw new InvalidDataException("PNG chunk runs past the end of the file.");
            }

            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, length);
            crc.Reset();
            crc.Append(type);
            crc.Append(body);
            if (crc.GetCurrentHashAsUInt32() != BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + length)..]))
            {
                throw new InvalidDataException($"PNG chunk '{System.Text.Encoding.ASCII.GetString(type)}' has a bad checksum.");
            }

            pos += 12 + length;
            if (!sawHeader)
            {
                if (!type.SequenceEqual("IHDR"u8))
                {
                    throw new InvalidDataException("PNG file does not start with its header.");
                }

                CheckHeader(body);
                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                sawData = true;
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                if (!sawData)
                {
                    throw new InvalidDataException("PNG file has no image data.");
                }

                return;
            }
        }

        throw new InvalidDataException("PNG file is missing its header or its end.");
    }

    private static void CheckHeader(ReadOnlySpan<byte> ihdr)
    {
        if (ihdr.Length != 13)
        {
            throw new InvalidDataException("PNG header has the wrong length.");
        }

        var width = BinaryPrimitives.ReadInt32BigEndian(ihdr);
        var height = BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
        {
            throw new InvalidDataException($"PNG size {width} x {height} is not accepted (sides from 1 to {MaxSide}).");
        }

        int bitDepth = ihdr[8], colorType = ihdr[9];
        var valid = colorType switch
        {
            0 => bitDepth is 1 or 2 or 4 or 8 or 16,
            3 => bitDepth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => bitDepth is 8 or 16,
            _ => false,
        };
        if (!valid)
        {
            throw new InvalidDataException($"PNG bit depth {bitDepth} is not valid for colour type {colorType}.");
        }

        if (ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] > 1)
        {
            throw new InvalidDataException("PNG header names an unknown compression, filter or interlace method.");
        }
    }
}
