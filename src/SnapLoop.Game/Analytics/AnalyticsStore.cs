using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SnapLoop.Game.Core;
using SnapLoop.Platform.IO;

namespace SnapLoop.Game.Analytics;

/// <summary>
/// The analytics folder, written only by a worker on the thread pool so that no frame waits on a
/// disk. The frame thread hands it events and commands; the worker appends each event to its
/// sink's JSON-lines file and to the outbox (flushed to disk), and cuts batches out of the outbox
/// for the sender.
/// </summary>
/// <remarks>
/// The outbox is a run of append-only segment files. <c>outbox.state</c>, replaced atomically,
/// says how far they have been delivered and which batch is out: a batch's id and end are written
/// there before its body is handed to the sender, and the delivered mark moves past it only on
/// the intake's 202. A killed game therefore sends the same batch, under the same id, again; the
/// intake drops the copy it already has. The worst a kill costs is the events the worker had not
/// yet appended: those of the last fraction of a millisecond.
/// </remarks>
internal sealed class AnalyticsStore : IThreadPoolWorkItem
{
    public const int MaxBatchEvents = 500;

    /// <summary>Well under the intake's 1 MiB, with room for the batch's own members.</summary>
    public const int MaxBatchBytes = 900 * 1024;

    public const long SegmentBytes = 256 * 1024;

    /// <summary>Undelivered segments kept while the intake cannot be reached (32 MiB); past that the oldest go.</summary>
    public const int MaxSegments = 128;

    public const long SinkFileBytes = 1024 * 1024;

    public const string StateFileName = "outbox.state";
    public const string LockFileName = "analytics.lock";
    public const string SegmentPrefix = "outbox-";
    public const string LinesSuffix = ".jsonl";

    private static readonly byte[] NewLine = [(byte)'\n'];
    private static readonly byte[] Comma = [(byte)','];

    private readonly ConcurrentQueue<object> queue = new();
    private readonly object gate = new();
    private readonly ArrayBufferWriter<byte> outboxBuffer = new(4096);
    private readonly ArrayBufferWriter<byte>[] sinkBuffers = [new(1024), new(1024), new(1024)];
    private readonly ArrayBufferWriter<byte> eventBuffer = new(1024);
    private readonly List<Command> commands = new(4);
    private Utf8JsonWriter? eventWriter;
    private int pending;
    private int scheduled;
    private PreparedBatch? prepared;
    private volatile bool hasUnsent;
    private volatile bool usable = true;
    private volatile bool closed;

    // Worker-only state.
    private bool opened;
    private FileStream? lockHandle;
    private int segment = 1;
    private long offset;
    private Guid batchId;
    private string batchDevice = string.Empty;
    private long batchEnd;
    private int lastSegment = 1;
    private long lastSegmentLength;

    public AnalyticsStore(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>Whether some event in the outbox has not been delivered (as the worker last saw it).</summary>
    public bool HasUnsent => hasUnsent;

    /// <summary>False once the folder could not be locked or written: events are then only held in memory.</summary>
    public bool IsUsable => usable;

    public static string SinkFileName(AnalyticsSink sink) => AnalyticsEvent.WireName(sink) + LinesSuffix;

    public static string SegmentFileName(int number) => SegmentPrefix + number.ToString("D6", CultureInfo.InvariantCulture) + LinesSuffix;

    public void Append(AnalyticsEvent e) => Enqueue(e);

    /// <summary>Asks for the next batch; <see cref="TryTakeBatch"/> gives it once it is ready.</summary>
    public void RequestBatch(string deviceId) => Enqueue(new Command(CommandKind.Prepare, Guid.Empty, deviceId));

    /// <summary>The intake took the batch: its events are delivered.</summary>
    public void Acknowledge(Guid id) => Enqueue(new Command(CommandKind.Delivered, id, string.Empty));

    /// <summary>The intake refused the batch for good: its events are given up.</summary>
    public void Drop(Guid id) => Enqueue(new Command(CommandKind.Delivered, id, string.Empty));

    public bool TryTakeBatch(out PreparedBatch batch)
    {
        var taken = Interlocked.Exchange(ref prepared, null);
        batch = taken ?? PreparedBatch.Nothing;
        return taken is not null;
    }

    /// <summary>Blocks until everything handed over so far is on disk; for shutdown and tests, never a frame.</summary>
    public bool WaitUntilWritten(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (Volatile.Read(ref pending) > 0)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }

                Monitor.Wait(gate, (int)Math.Min(left, int.MaxValue));
            }
        }

        return true;
    }

    /// <summary>Writes what was handed over and lets go of the folder; later events are not kept.</summary>
    public void Close(TimeSpan timeout)
    {
        if (closed)
        {
            return;
        }

        Enqueue(new Command(CommandKind.Close, Guid.Empty, string.Empty));
        closed = true;
        WaitUntilWritten(timeout);
    }

    void IThreadPoolWorkItem.Execute()
    {
        while (true)
        {
            Drain();
            Volatile.Write(ref scheduled, 0);
            if (queue.IsEmpty || Interlocked.Exchange(ref scheduled, 1) != 0)
            {
                return;
            }
        }
    }

    private void Enqueue(object item)
    {
        if (closed)
        {
            return;
        }

        Interlocked.Increment(ref pending);
        queue.Enqueue(item);
        if (Interlocked.Exchange(ref scheduled, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    private void Drain()
    {
        var taken = 0;
        try
        {
            outboxBuffer.ResetWrittenCount();
            foreach (var b in sinkBuffers)
            {
                b.ResetWrittenCount();
            }

            commands.Clear();
            var events = 0;
            while (queue.TryDequeue(out var item))
            {
                taken++;
                if (item is AnalyticsEvent e)
                {
                    Serialize(e);
                    events++;
                }
                else
                {
                    commands.Add((Command)item);
                }
            }

            // Closing a store nothing was ever asked of needs no folder.
            if (!opened && (events > 0 || commands.Exists(static c => c.Kind != CommandKind.Close)))
            {
                Open();
            }

            if (events > 0)
            {
                try
                {
                    WriteEvents();
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    DebugLogger.LogWarning("Analytics events could not be written (" + e.Message + "); " + events.ToString(CultureInfo.InvariantCulture) + " lost");
                }
            }

            foreach (var c in commands)
            {
                try
                {
                    Run(c);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    DebugLogger.LogWarning("Analytics store: " + e.Message);

                    // The sender waits for an answer to every request it makes.
                    if (c.Kind == CommandKind.Prepare)
                    {
                        Volatile.Write(ref prepared, PreparedBatch.Nothing);
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            DebugLogger.LogWarning("Analytics store: " + e.Message);
        }
        finally
        {
            lock (gate)
            {
                Interlocked.Add(ref pending, -taken);
                Monitor.PulseAll(gate);
            }
        }
    }

    private void Serialize(AnalyticsEvent e)
    {
        eventBuffer.ResetWrittenCount();
        if (eventWriter is null)
        {
            eventWriter = new Utf8JsonWriter(eventBuffer);
        }
        else
        {
            eventWriter.Reset(eventBuffer);
        }

        e.WriteTo(eventWriter);
        eventWriter.Flush();
        var line = eventBuffer.WrittenSpan;
        outboxBuffer.Write(line);
        outboxBuffer.Write(NewLine);
        var sink = sinkBuffers[(int)e.Sink];
        sink.Write(line);
        sink.Write(NewLine);
    }

    private void Open()
    {
        opened = true;
        try
        {
            Directory.CreateDirectory(Folder);
            lockHandle = new FileStream(Path.Combine(Folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            usable = false;
            DebugLogger.LogWarning("Analytics folder " + Folder + " cannot be used (" + e.Message + "); events are not kept");
            return;
        }

        try
        {
            AtomicFile.DeleteLeftovers(Folder, StateFileName);
            ReadState();
            var numbers = SegmentNumbers();
            foreach (var n in numbers)
            {
                if (n < segment)
                {
                    File.Delete(SegmentPath(n));
                }
            }

            lastSegment = Math.Max(segment, numbers.Count > 0 ? numbers[^1] : segment);
            lastSegmentLength = CutTornTail(SegmentPath(lastSegment));
            RefreshUnsent();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            usable = false;
            DebugLogger.LogWarning("Analytics outbox in " + Folder + " cannot be read (" + e.Message + "); events are not kept");
        }
    }

    private void WriteEvents()
    {
        if (!usable)
        {
            return;
        }

        if (lastSegmentLength >= SegmentBytes)
        {
            lastSegment++;
            lastSegmentLength = 0;
            DropOldestBeyondLimit();
        }

        using (var outbox = new FileStream(SegmentPath(lastSegment), FileMode.Append, FileAccess.Write, FileShare.Read))
        {
            outbox.Write(outboxBuffer.WrittenSpan);
            outbox.Flush(flushToDisk: true);
            lastSegmentLength = outbox.Length;
        }

        hasUnsent = true;
        for (var i = 0; i < sinkBuffers.Length; i++)
        {
            if (sinkBuffers[i].WrittenCount > 0)
            {
                AppendToSinkFile((AnalyticsSink)i, sinkBuffers[i].WrittenSpan);
            }
        }
    }

    private void AppendToSinkFile(AnalyticsSink sink, ReadOnlySpan<byte> lines)
    {
        var path = Path.Combine(Folder, SinkFileName(sink));
        var info = new FileInfo(path);
        if (info.Exists && info.Length >= SinkFileBytes)
        {
            // One older file is kept: the sink files are a record to read, the outbox is what is sent.
            File.Move(path, Path.Combine(Folder, AnalyticsEvent.WireName(sink) + ".1" + LinesSuffix), overwrite: true);
        }

        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        file.Write(lines);
        file.Flush();
    }

    private void DropOldestBeyondLimit()
    {
        while (lastSegment - segment + 1 > MaxSegments && batchId == Guid.Empty)
        {
            DebugLogger.LogWarning("Analytics outbox over " + MaxSegments.ToString(CultureInfo.InvariantCulture) + " segments: the oldest undelivered events are given up");
            MoveTo(segment + 1, 0);
        }
    }

    private void Run(Command c)
    {
        switch (c.Kind)
        {
            case CommandKind.Prepare:
                Volatile.Write(ref prepared, usable ? Prepare(c.DeviceId) : PreparedBatch.Nothing);
                break;
            case CommandKind.Delivered:
                if (usable && batchId != Guid.Empty && c.Id == batchId)
                {
                    offset = batchEnd;
                    batchId = Guid.Empty;
                    batchDevice = string.Empty;
                    SaveState();
                    RefreshUnsent();
                }

                break;
            case CommandKind.Close:
                lockHandle?.Dispose();
                lockHandle = null;
                usable = false;
                hasUnsent = false;
                break;
        }
    }

    private PreparedBatch Prepare(string deviceId)
    {
        if (batchId != Guid.Empty)
        {
            // The batch that was out when the game last stopped (or that failed): the same events under the same id.
            var again = ReadLines(segment, offset, batchEnd, out var count, out _);
            return new PreparedBatch(batchId, Body(batchId, batchDevice, again), count);
        }

        while (true)
        {
            var length = segment == lastSegment ? lastSegmentLength : FileLength(SegmentPath(segment));
            if (offset >= length)
            {
                if (segment >= lastSegment)
                {
                    hasUnsent = false;
                    return PreparedBatch.Nothing;
                }

                MoveTo(segment + 1, 0);
                continue;
            }

            var lines = ReadLines(segment, offset, length, out var count, out var end);
            if (count == 0)
            {
                // Nothing readable in what is left of the segment: step over it.
                offset = end;
                SaveState();
                continue;
            }

            batchId = Guid.NewGuid();
            batchDevice = deviceId;
            batchEnd = end;
            SaveState();
            return new PreparedBatch(batchId, Body(batchId, batchDevice, lines), count);
        }
    }

    /// <summary>
    /// The whole lines of a segment from <paramref name="from"/>, up to <paramref name="to"/> or a
    /// full batch; <paramref name="end"/> is where the last line taken ends. Lines that are not
    /// JSON objects are stepped over, so one damaged line cannot hold up the rest.
    /// </summary>
    private List<ReadOnlyMemory<byte>> ReadLines(int number, long from, long to, out int count, out long end)
    {
        var result = new List<ReadOnlyMemory<byte>>();
        count = 0;
        end = from;
        var path = SegmentPath(number);
        if (!File.Exists(path) || to <= from)
        {
            return result;
        }

        var size = (int)Math.Min(to - from, MaxBatchBytes);
        var bytes = new byte[size];
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            file.Position = from;
            file.ReadExactly(bytes, 0, size);
        }

        var start = 0;
        while (start < size && count < MaxBatchEvents)
        {
            var newline = Array.IndexOf(bytes, (byte)'\n', start);
            if (newline < 0)
            {
                break;
            }

            var line = new ReadOnlyMemory<byte>(bytes, start, newline - start);
            start = newline + 1;
            end = from + start;
            if (IsJsonObject(line.Span))
            {
                result.Add(line);
                count++;
            }
        }

        if (count == 0 && end == from && size == MaxBatchBytes)
        {
            // A single line longer than a batch can hold: no intake would take it.
            var newline = Array.IndexOf(bytes, (byte)'\n');
            end = newline < 0 ? from + size : from + newline + 1;
        }

        return result;
    }

    private static bool IsJsonObject(ReadOnlySpan<byte> line)
    {
        if (line.IsEmpty || line[0] != (byte)'{')
        {
            return false;
        }

        try
        {
            var reader = new Utf8JsonReader(line);
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject && reader.CurrentDepth == 0)
                {
                    return reader.BytesConsumed == line.Length;
                }
            }

            return false;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Body(Guid id, string deviceId, List<ReadOnlyMemory<byte>> lines)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("batchId", id.ToString("D"));
            w.WriteString("deviceId", deviceId);
            w.WritePropertyName("events");
            w.WriteStartArray();
            w.Flush();
            for (var i = 0; i < lines.Count; i++)
            {
                if (i > 0)
                {
                    buffer.Write(Comma);
                }

                buffer.Write(lines[i].Span);
            }

            buffer.Write("]}"u8);
        }

        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void MoveTo(int number, long at)
    {
        var old = segment;
        segment = number;
        offset = at;
        SaveState();
        if (old < segment)
        {
            File.Delete(SegmentPath(old));
        }
    }

    private void RefreshUnsent() =>
        hasUnsent = batchId != Guid.Empty || segment < lastSegment || offset < lastSegmentLength;

    private void ReadState()
    {
        var path = Path.Combine(Folder, StateFileName);
        if (!File.Exists(path))
        {
            return;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            segment = Math.Max(1, root.GetProperty("segment").GetInt32());
            offset = Math.Max(0, root.GetProperty("offset").GetInt64());
            if (root.TryGetProperty("batch", out var batch) && batch.ValueKind == JsonValueKind.Object)
            {
                batchId = Guid.Parse(batch.GetProperty("id").GetString() ?? string.Empty);
                batchDevice = batch.GetProperty("deviceId").GetString() ?? string.Empty;
                batchEnd = batch.GetProperty("end").GetInt64();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // Sending the oldest segment again may double events; losing the mark must not lose them.
            DebugLogger.LogWarning("Analytics outbox state unreadable (" + e.Message + "); undelivered events are sent again from the oldest kept");
            var numbers = SegmentNumbers();
            segment = numbers.Count > 0 ? numbers[0] : 1;
            offset = 0;
            batchId = Guid.Empty;
        }
    }

    private void SaveState()
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("segment", segment);
            w.WriteNumber("offset", offset);
            if (batchId == Guid.Empty)
            {
                w.WriteNull("batch");
            }
            else
            {
                w.WriteStartObject("batch");
                w.WriteString("id", batchId.ToString("D"));
                w.WriteString("deviceId", batchDevice);
                w.WriteNumber("end", batchEnd);
                w.WriteEndObject();
            }

            w.WriteEndObject();
        }

        AtomicFile.WriteAllBytes(Path.Combine(Folder, StateFileName), buffer.WrittenSpan);
    }

    private List<int> SegmentNumbers()
    {
        var numbers = new List<int>();
        foreach (var path in Directory.EnumerateFiles(Folder, SegmentPrefix + "*" + LinesSuffix))
        {
            var name = Path.GetFileName(path);
            var digits = name.AsSpan(SegmentPrefix.Length, name.Length - SegmentPrefix.Length - LinesSuffix.Length);
            if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                numbers.Add(n);
            }
        }

        numbers.Sort();
        return numbers;
    }

    /// <summary>Cuts a line a kill left half written off the end of the newest segment, and gives the length kept.</summary>
    private static long CutTornTail(string path)
    {
        if (!File.Exists(path))
        {
            return 0;
        }

        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        var length = file.Length;
        var keep = length;
        var one = new byte[1];
        while (keep > 0)
        {
            file.Position = keep - 1;
            file.ReadExactly(one, 0, 1);
            if (one[0] == (byte)'\n')
            {
                break;
            }

            keep--;
        }

        if (keep != length)
        {
            file.SetLength(keep);
            file.Flush(flushToDisk: true);
        }

        return keep;
    }

    private static long FileLength(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? info.Length : 0;
    }

    private string SegmentPath(int number) => Path.Combine(Folder, SegmentFileName(number));

    private enum CommandKind
    {
        Prepare,
        Delivered,
        Close,
    }

    private readonly record struct Command(CommandKind Kind, Guid Id, string DeviceId);
}
