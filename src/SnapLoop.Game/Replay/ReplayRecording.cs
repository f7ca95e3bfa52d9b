/*
 * Turns a recording's bytes into per-frame input for the game. Load reads the file and hands its
 * bytes to Parse, which walks them once, checks them and notes where each frame starts. The
 * instance keeps the raw bytes and those offsets, and decodes a frame only when asked. Sample
 * plays the frames in order through its own counter, while StepOf looks up any frame's step
 * without moving that counter. The offsets used here must stay in line with those ReplayWriter
 * writes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Replay;

/// <summary>
/// A recording read whole and checked (magic, version, header length, frame count, every frame's
/// counts, the end mark, nothing after it), then played as the world's input source: each frame
/// gets the recorded sample, and <see cref="StepOf"/> gives the recorded step to run it with.
/// </summary>
public sealed class ReplayRecording : IInputSource
{
    /// <summary>
    /// The array given to Parse, kept without a copy: changing it afterwards would change the
    /// replay and bypass the checks.
    /// </summary>
    private readonly byte[] data;
    /// <summary>
    /// Byte offset in data of each frame's first byte. Frames vary in length with their keys and
    /// typed characters, so a position can't be computed from the index.
    /// </summary>
    private readonly int[] frameAt;
    private int played;

    /// <summary>
    /// Private, so that each instance comes from Parse and its offsets have been checked against
    /// its bytes.
    /// </summary>
    private ReplayRecording(ReplayHeader header, byte[] data, int[] frameAt)
    {
        Header = header;
        this.data = data;
        this.frameAt = frameAt;
    }

    public ReplayHeader Header { get; }

    public int FrameCount => frameAt.Length;

    /// <summary>Frames handed to the world so far.</summary>
    public int Played => played;

    /// <summary>The step the recorded frame <paramref name="index"/> (from 0) ran with, in seconds.</summary>
    public double StepOf(int index) => BinaryPrimitives.ReadDoubleLittleEndian(data.AsSpan(frameAt[index]));

    /// <summary>Reads and checks the file; a file that is not a whole recording throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayRecording Load(string path)
    {
        byte[] bytes;
        try
        {
            // The size is taken before reading, so an oversized file is never loaded into memory.
            // The exception thrown for it passes the catch below, whose filter takes only I/O and
            // access errors.
            var length = new FileInfo(path).Length;
            if (length > ReplayFormat.MaxFileBytes)
            {
                throw new ReplayFormatException($"The recording '{path}' is {length} bytes, more than a recording can be ({ReplayFormat.MaxFileBytes}).");
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"The recording '{path}' cannot be read ({e.Message}).");
        }

        return Parse(bytes, path);
    }

    /// <summary>
    /// The name only appears in error messages. The checks run in file order, each making sure that
    /// the bytes the next read needs are there.
    /// </summary>
    public static ReplayRecording Parse(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var span = bytes.AsSpan();
        if (span.Length < 8 || !span[..4].SequenceEqual(ReplayFormat.Magic))
        {
            throw Bad(name, "it is not a SnapLoop recording");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(span[4..]);
        if (version != ReplayFormat.Version)
        {
            throw Bad(name, $"it is of version {version}; this game plays version {ReplayFormat.Version}");
        }

        int headerBytes = BinaryPrimitives.ReadUInt16LittleEndian(span[6..]);
        // Besides the header there must be room for the frame count and the end mark, so the
        // shortest file accepted is 8 + 35 + 4 + 4 = 51 bytes.
        if (headerBytes < ReplayWriter.HeaderFixedBytes || span.Length < 8 + headerBytes + 4 + ReplayFormat.EndMark.Length)
        {
            throw Bad(name, "its header is cut short");
        }

        var h = span[8..];
        int sceneBytes = BinaryPrimitives.ReadUInt16LittleEndian(h[33..]);
        // The two stored lengths must agree: a scene name of 6 bytes needs a header length of 35 +
        // 6 = 41, which puts the frame count at byte 49.
        if (sceneBytes > ReplayFormat.MaxSceneNameBytes || ReplayWriter.HeaderFixedBytes + sceneBytes != headerBytes)
        {
            throw Bad(name, "its header's length does not match its contents");
        }

        var header = new ReplayHeader
        {
            Seed = BinaryPrimitives.ReadInt32LittleEndian(h),
            StartUtcTicks = BinaryPrimitives.ReadInt64LittleEndian(h[4..]),
            ZoneOffsetMinutes = BinaryPrimitives.ReadInt32LittleEndian(h[12..]),
            Width = BinaryPrimitives.ReadInt32LittleEndian(h[16..]),
            Height = BinaryPrimitives.ReadInt32LittleEndian(h[20..]),
            LoadingSeconds = BinaryPrimitives.ReadInt32LittleEndian(h[24..]),
            OfflineEarningsCapHours = BinaryPrimitives.ReadInt32LittleEndian(h[28..]),
            Ads = h[32] != 0,
            StartScene = Encoding.UTF8.GetString(h.Slice(ReplayWriter.HeaderFixedBytes, sceneBytes)),
        };
        if (header.StartUtcTicks < DateTimeOffset.MinValue.UtcTicks || header.StartUtcTicks > DateTimeOffset.MaxValue.UtcTicks
            || Math.Abs(header.ZoneOffsetMinutes) > 14 * 60 || header.Width is < 64 or > 16384 || header.Height is < 64 or > 16384
            || header.LoadingSeconds is < 0 or > 600 || header.OfflineEarningsCapHours is < 0 or > 24 * 30)
        {
            throw Bad(name, "its header holds values out of range");
        }

        var at = 8 + headerBytes;
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
        at += 4;

        // Each frame takes its fixed bytes at least: a count larger than the file can hold is refused before anything is sized by it.
        if (count < 0 || count > (span.Length - at) / ReplayFormat.FixedFrameBytes)
        {
            throw Bad(name, $"it claims {count} frames, which its {span.Length} bytes cannot hold");
        }

        var frames = new int[count];
        for (var i = 0; i < count; i++)
        {
            frames[i] = at;
            // Still needed after the check on the count, because earlier frames with keys or text
            // take more than the fixed 26 bytes.
            if (span.Length - at < ReplayFormat.FixedFrameBytes)
            {
                throw Bad(name, $"frame {i + 1} of {count} is cut short");
            }

            var step = BinaryPrimitives.ReadDoubleLittleEndian(span[at..]);
            if (!double.IsFinite(step) || step < 0 || step > 3600)
            {
                throw Bad(name, $"frame {i + 1} has a step of {step} s");
            }

            int keys = BinaryPrimitives.ReadUInt16LittleEndian(span[(at + 22)..]);
            // The writer records codes from 1 up, each at most once, so a frame holds at most
            // KeyCount - 1 keys.
            if (keys >= InputSample.KeyCount)
            {
                throw Bad(name, $"frame {i + 1} holds {keys} keys");
            }

            var typedAt = at + 24 + (2 * keys);
            if (span.Length - typedAt < 2)
            {
                throw Bad(name, $"frame {i + 1} of {count} is cut short");
            }

            int typed = BinaryPrimitives.ReadUInt16LittleEndian(span[typedAt..]);
            if (typed > ReplayFormat.MaxTypedPerFrame)
            {
                throw Bad(name, $"frame {i + 1} types {typed} characters");
            }

            // With 2 keys and 3 typed characters the typed count sits at offset 28 and the next
            // frame starts at 28 + 2 + 6 = 36.
            at = typedAt + 2 + (2 * typed);
            if (at > span.Length)
            {
                throw Bad(name, $"frame {i + 1} of {count} is cut short");
            }
        }

        // Exactly the end mark must remain, so both a shortened file and one with extra bytes are
        // refused.
        if (span.Length - at != ReplayFormat.EndMark.Length || !span[at..].SequenceEqual(ReplayFormat.EndMark))
        {
            throw Bad(name, span.Length - at < ReplayFormat.EndMark.Length ? "it ends before its end mark (the game that wrote it did not finish)" : "it does not end where its frames end");
        }

        return new ReplayRecording(header, bytes, frames);
    }

    /// <summary>Sets the whole sample as recorded: pointer, buttons, wheel, every key, typed characters and the close request.</summary>
    public void Sample(InputSample sample, int frame)
    {
        ArgumentNullException.ThrowIfNull(sample);
        // Once the frames run out the sample is left untouched and Played stays at FrameCount.
        if (played >= frameAt.Length)
        {
            return;
        }

        // The next frame comes from the played counter, not from the frame argument, so each call
        // consumes one recorded frame.
        var span = data.AsSpan(frameAt[played++]);
        sample.PointerPosition = new Vector2(BinaryPrimitives.ReadSingleLittleEndian(span[8..]), BinaryPrimitives.ReadSingleLittleEndian(span[12..]));
        sample.ButtonsHeld = span[16];
        sample.WheelDelta = BinaryPrimitives.ReadSingleLittleEndian(span[17..]);
        sample.CloseRequested = span[21] != 0;
        // A frame lists only the held keys, so the others are released first; otherwise a key from
        // an earlier frame could stay down.
        for (var k = 1; k < InputSample.KeyCount; k++)
        {
            sample.SetKey((Key)k, false);
        }

        int keys = BinaryPrimitives.ReadUInt16LittleEndian(span[22..]);
        var at = 24;
        for (var i = 0; i < keys; i++, at += 2)
        {
            sample.SetKey((Key)BinaryPrimitives.ReadUInt16LittleEndian(span[at..]), true);
        }

        int typed = BinaryPrimitives.ReadUInt16LittleEndian(span[at..]);
        at += 2;
        for (var i = 0; i < typed; i++, at += 2)
        {
            sample.TypedCharacters.Add((char)BinaryPrimitives.ReadUInt16LittleEndian(span[at..]));
        }
    }

    private static ReplayFormatException Bad(string name, string why) => new($"The recording '{name}' cannot be replayed: {why}.");
}
