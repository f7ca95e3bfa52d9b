using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace SnapLoop.Platform.Diagnostics;

/// <summary>
/// The log in the data folder: every engine-log line, stamped with the seconds since the log
/// opened, in "snaploop.log", rotated to "snaploop.1.log" … when it grows past its size so the
/// folder holds a bounded amount of log. Lines are buffered and reach the disk when the buffer is
/// full, at an error, at <see cref="FlushIfDue"/> once a second and at <see cref="Dispose"/>, so
/// a frame that logs neither waits for the disk nor allocates. It also keeps the last lines in
/// memory for a crash report. Writing stops (with one warning) when the disk refuses it; the game
/// does not.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "snaploop.log";
    public const long DefaultMaxBytes = 1 << 20;
    public const int DefaultFileCount = 3;
    public const int TailLength = 200;

    private static readonly long FlushInterval = Stopwatch.Frequency;
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Lock gate = new();
    private readonly long maxBytes;
    private readonly int fileCount;
    private readonly long opened = Stopwatch.GetTimestamp();
    private readonly LogLine[] tail = new LogLine[TailLength];
    private int tailNext;
    private int tailCount;
    private StreamWriter? writer;
    private long length;
    private long lastFlush;
    private bool dirty;
    private bool attached;

    private LogFile(string folder, long maxBytes, int fileCount)
    {
        Folder = folder;
        Path = System.IO.Path.Combine(folder, FileName);
        this.maxBytes = maxBytes;
        this.fileCount = Math.Max(1, fileCount);
    }

    public string Folder { get; }

    public string Path { get; }

    /// <summary>
    /// Opens (appending to) the log in <paramref name="folder"/>. Throws <see cref="IOException"/>
    /// or <see cref="UnauthorizedAccessException"/> when the folder cannot be written at all.
    /// </summary>
    public static LogFile Open(string folder, long maxBytes = DefaultMaxBytes, int fileCount = DefaultFileCount)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var log = new LogFile(folder, maxBytes, fileCount);
        log.OpenWriter();
        if (log.length >= maxBytes)
        {
            log.Rotate();
        }

        log.WriteHeader();
        return log;
    }

    /// <summary>A log for a folder that cannot be written: its lines still reach the terminal and a crash report's tail.</summary>
    public static LogFile TerminalOnly(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        return new LogFile(folder, DefaultMaxBytes, DefaultFileCount);
    }

    /// <summary>The names the rotation uses, newest first: snaploop.log, snaploop.1.log, …</summary>
    public static string NameOf(int generation) => generation == 0 ? FileName : $"snaploop.{generation.ToString(CultureInfo.InvariantCulture)}.log";

    /// <summary>Starts taking every <see cref="EngineLog"/> line.</summary>
    public void Attach()
    {
        if (!attached)
        {
            EngineLog.LineWritten += Write;
            attached = true;
        }
    }

    public void Detach()
    {
        if (attached)
        {
            EngineLog.LineWritten -= Write;
            attached = false;
        }
    }

    public void Write(LogLine line)
    {
        string? failed;
        lock (gate)
        {
            tail[tailNext] = line;
            tailNext = (tailNext + 1) % TailLength;
            tailCount = Math.Min(tailCount + 1, TailLength);
            failed = WriteLocked(line);
        }

        Report(failed);
    }

    /// <summary>Writes buffered lines out if a second has gone by since the last time; cheap when not.</summary>
    public void FlushIfDue()
    {
        if (!dirty || Stopwatch.GetTimestamp() - lastFlush < FlushInterval)
        {
            return;
        }

        Flush();
    }

    public void Flush()
    {
        string? failed;
        lock (gate)
        {
            failed = FlushLocked();
        }

        Report(failed);
    }

    /// <summary>The last lines logged (up to <see cref="TailLength"/>), oldest first, as the log file shows them but without the time.</summary>
    public string[] Tail()
    {
        lock (gate)
        {
            var lines = new string[tailCount];
            var start = (tailNext - tailCount + TailLength) % TailLength;
            for (var i = 0; i < tailCount; i++)
            {
                var line = tail[(start + i) % TailLength];
                lines[i] = $"{LevelWord(line.Level)} {line.Text}";
            }

            return lines;
        }
    }

    public void Dispose()
    {
        Detach();
        lock (gate)
        {
            _ = FlushLocked();
            writer?.Dispose();
            writer = null;
        }
    }

    private string? WriteLocked(LogLine line)
    {
        if (writer is null)
        {
            return null;
        }

        try
        {
            // Seconds with three decimals, the level, the text: about 16 bytes besides the text.
            var bytes = Utf8.GetByteCount(line.Text) + 24;
            if (length > 0 && length + bytes > maxBytes)
            {
                Rotate();
            }

            Span<char> stamp = stackalloc char[24];
            var seconds = Stopwatch.GetElapsedTime(opened).TotalSeconds;
            if (!seconds.TryFormat(stamp, out var written, "0.000", CultureInfo.InvariantCulture))
            {
                written = 0;
            }

            var w = writer!;
            w.Write(stamp[..written]);
            w.Write(' ');
            w.Write(LevelWord(line.Level));
            w.Write(' ');
            w.WriteLine(line.Text);
            length += bytes;
            dirty = true;
            return line.Level == LogLevel.Error ? FlushLocked() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return Fail(e);
        }
    }

    private string? FlushLocked()
    {
        lastFlush = Stopwatch.GetTimestamp();
        if (writer is null || !dirty)
        {
            return null;
        }

        try
        {
            writer.Flush();
            dirty = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return Fail(e);
        }
    }

    private string Fail(Exception e)
    {
        try
        {
            writer?.Dispose();
        }
        catch (IOException)
        {
            // The buffer that could not be written cannot be written at close either.
        }

        writer = null;
        return $"The log '{Path}' cannot be written ({e.Message}); logging goes on to the terminal only.";
    }

    /// <summary>Said outside the lock: the warning is itself a log line.</summary>
    private static void Report(string? failed)
    {
        if (failed is not null)
        {
            EngineLog.Warning(failed);
        }
    }

    private void Rotate()
    {
        writer?.Dispose();
        writer = null;
        for (var generation = fileCount - 1; generation >= 1; generation--)
        {
            var older = System.IO.Path.Combine(Folder, NameOf(generation - 1));
            if (File.Exists(older))
            {
                File.Move(older, System.IO.Path.Combine(Folder, NameOf(generation)), overwrite: true);
            }
        }

        if (fileCount == 1)
        {
            File.Delete(Path);
        }

        OpenWriter();
    }

    private void OpenWriter()
    {
        // No FileStream buffer of its own: the writer's buffer is the one that collects lines.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, 1);
        length = stream.Length;
        writer = new StreamWriter(stream, Utf8, 16 * 1024) { AutoFlush = false };
    }

    private void WriteHeader()
    {
        var line = string.Create(CultureInfo.InvariantCulture, $"--- SnapLoop log opened {TimeProvider.System.GetUtcNow():yyyy-MM-dd HH:mm:ss}Z, process {Environment.ProcessId} ---");
        lock (gate)
        {
            writer!.WriteLine(line);
            length += line.Length + 1;
            dirty = true;
        }
    }

    private static string LevelWord(LogLevel level) => level switch
    {
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => "INFO",
    };
}
