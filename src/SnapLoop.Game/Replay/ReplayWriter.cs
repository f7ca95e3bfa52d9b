using System.Buffers.Binary;
using System.Text;
using SnapLoop.Platform.Input;

namespace SnapLoop.Game.Replay;

/// <summary>
/// Records a game as it is played: the input source of the world, it passes each frame's sample
/// on from the real source and keeps it with the frame's step in a buffer written out in chunks,
/// so a frame allocates nothing. <see cref="Finish"/> writes the frame count and the end mark.
/// </summary>
public sealed class ReplayWriter : IInputSource, IDisposable
{
    private const int ChunkBytes = 64 * 1024;
    private readonly Stream stream;
    private readonly IInputSource? inner;
    private readonly byte[] buffer = new byte[ChunkBytes + ReplayFormat.MaxFrameBytes];
    private readonly long countAt;
    private int used;
    private double nextStep;
    private bool finished;

    /// <param name="stream">Seekable: the frame count is written into the header at the end.</param>
    /// <param name="inner">The source the player's input comes from (null: a run without input).</param>
    public ReplayWriter(Stream stream, ReplayHeader header, IInputSource? inner)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(header);
        if (!stream.CanSeek || !stream.CanWrite)
        {
            throw new ArgumentException("A recording is written to a seekable file.", nameof(stream));
        }

        this.stream = stream;
        this.inner = inner;
        var scene = Encoding.UTF8.GetBytes(header.StartScene);
        if (scene.Length > ReplayFormat.MaxSceneNameBytes)
        {
            throw new ArgumentException("The start scene's name is too long to record.", nameof(header));
        }

        var span = buffer.AsSpan();
        ReplayFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], ReplayFormat.Version);
        var headerBytes = HeaderFixedBytes + scene.Length;
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)headerBytes);
        var at = 8;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], header.Seed);
        BinaryPrimitives.WriteInt64LittleEndian(span[(at + 4)..], header.StartUtcTicks);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 12)..], header.ZoneOffsetMinutes);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 16)..], header.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 20)..], header.Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 24)..], header.LoadingSeconds);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 28)..], header.OfflineEarningsCapHours);
        span[at + 32] = header.Ads ? (byte)1 : (byte)0;
        BinaryPrimitives.WriteUInt16LittleEndian(span[(at + 33)..], (ushort)scene.Length);
        scene.CopyTo(span[(at + HeaderFixedBytes)..]);
        at += headerBytes;
        countAt = stream.Position + at;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], 0);
        used = at + 4;
    }

    /// <summary>Seed, start ticks, zone, width, height, loading seconds, cap hours, ads, scene name length.</summary>
    internal const int HeaderFixedBytes = 4 + 8 + 4 + 4 + 4 + 4 + 4 + 1 + 2;

    public int FrameCount { get; private set; }

    /// <summary>Tells the length of the frame about to be stepped; its input is recorded with it.</summary>
    public void BeginFrame(double stepSeconds) => nextStep = stepSeconds;

    public void Sample(InputSample sample, int frame)
    {
        ArgumentNullException.ThrowIfNull(sample);
        inner?.Sample(sample, frame);
        if (finished)
        {
            return;
        }

        var span = buffer.AsSpan(used);
        BinaryPrimitives.WriteDoubleLittleEndian(span, nextStep);
        BinaryPrimitives.WriteSingleLittleEndian(span[8..], sample.PointerPosition.X);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], sample.PointerPosition.Y);
        span[16] = (byte)sample.ButtonsHeld;
        BinaryPrimitives.WriteSingleLittleEndian(span[17..], sample.WheelDelta);
        span[21] = sample.CloseRequested ? (byte)1 : (byte)0;
        var at = 24;
        ushort held = 0;
        for (var k = 1; k < InputSample.KeyCount; k++)
        {
            if (sample.IsKeyHeld((Key)k))
            {
                BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)k);
                at += 2;
                held++;
            }
        }

        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], held);
        var typed = Math.Min(sample.TypedCharacters.Count, ReplayFormat.MaxTypedPerFrame);
        BinaryPrimitives.WriteUInt16LittleEndian(span[at..], (ushort)typed);
        at += 2;
        for (var i = 0; i < typed; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], sample.TypedCharacters[i]);
            at += 2;
        }

        used += at;
        FrameCount++;
        nextStep = 0;
        if (used >= ChunkBytes)
        {
            Flush();
        }
    }

    /// <summary>Writes what is buffered, the frame count and the end mark; later frames are not recorded.</summary>
    public void Finish()
    {
        if (finished)
        {
            return;
        }

        finished = true;
        ReplayFormat.EndMark.CopyTo(buffer.AsSpan(used));
        used += ReplayFormat.EndMark.Length;
        Flush();
        var end = stream.Position;
        stream.Position = countAt;
        Span<byte> count = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(count, FrameCount);
        stream.Write(count);
        stream.Position = end;
        stream.Flush();
    }

    public void Dispose() => Finish();

    private void Flush()
    {
        stream.Write(buffer, 0, used);
        used = 0;
    }
}
