/*
 * Exercises LogFile against real files in a temporary folder: rotation by size, buffering, the
 * in-memory tail, allocation and the link to EngineLog. Tests that need the final content dispose
 * the log before reading, while the buffering test reads through ReadShared with the log still
 * open.
 */
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Tests.Storage;

namespace SnapLoop.Platform.Tests.Diagnostics;

public sealed class LogFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void The_log_rotates_into_a_bounded_set_of_files_keeping_the_newest_lines()
    {
        // The message alone is 30 characters, so 1000 lines need at least 30,000 bytes while three
        // files of 4000 hold 12,000. The oldest lines have to be dropped.
        const int maxBytes = 4000;
        using (var log = LogFile.Open(temp.Path, maxBytes, fileCount: 3))
        {
            for (var i = 0; i < 1000; i++)
            {
                log.Write(new LogLine(LogLevel.Info, $"line {i:D4} of the rotation test"));
            }
        }

        var files = Directory.GetFiles(temp.Path).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["snaploop.1.log", "snaploop.2.log", "snaploop.log"], files);
        foreach (var f in Directory.GetFiles(temp.Path))
        {
            Assert.InRange(new FileInfo(f).Length, 1, maxBytes);
        }

        var newest = File.ReadAllLines(temp.File("snaploop.log"));
        Assert.EndsWith(" INFO line 0999 of the rotation test", newest[^1], StringComparison.Ordinal);
        var older = File.ReadAllLines(temp.File("snaploop.1.log"));
        // Numbers are padded to four digits, so ordinal text order equals numeric order once the
        // first 27 characters of each line are cut off.
        Assert.True(string.CompareOrdinal(older[^1][^27..], newest[0][^27..]) < 0, "the previous file ends before the newest begins");
        Assert.DoesNotContain(File.ReadAllLines(temp.File("snaploop.2.log")), l => l.Contains("line 0000 ", StringComparison.Ordinal));
    }

    [Fact]
    public void Info_lines_wait_in_the_buffer_an_error_is_on_disk_at_once_and_the_tail_keeps_the_last_lines()
    {
        using var log = LogFile.Open(temp.Path);
        log.Write(new LogLine(LogLevel.Info, "buffered"));
        Assert.DoesNotContain("buffered", ReadShared(log.Path), StringComparison.Ordinal);

        // An error flushes what was waiting before it as well, so the file keeps the lines in the
        // order they were written.
        log.Write(new LogLine(LogLevel.Error, "the disk must have this"));

        var text = ReadShared(log.Path);
        Assert.Contains(" INFO buffered", text, StringComparison.Ordinal);
        Assert.Contains(" ERROR the disk must have this", text, StringComparison.Ordinal);
        Assert.Equal(["INFO buffered", "ERROR the disk must have this"], log.Tail());
    }

    [Fact]
    public void Writing_a_line_in_steady_state_allocates_nothing()
    {
        using var log = LogFile.Open(temp.Path);
        var line = new LogLine(LogLevel.Info, "DEBUG LOGGER: a line logged every frame");
        // Lets first-use allocations happen before measuring. FlushIfDue is called in both loops
        // so that its cost is covered too.
        for (var i = 0; i < 2000; i++)
        {
            log.Write(line);
            log.FlushIfDue();
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5000; i++)
        {
            log.Write(line);
            log.FlushIfDue();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Engine_log_lines_reach_the_file_while_attached()
    {
        using (var log = LogFile.Open(temp.Path))
        {
            log.Attach();
            using (EngineLog.Capture())
            {
                // WriteToConsole is static and shared with other tests, so its value is saved here
                // and put back at the end.
                var console = EngineLog.WriteToConsole;
                EngineLog.WriteToConsole = false;
                EngineLog.Warning("LogFileTests: attached");
                // Detaches while the log is still open, so the second warning is missing because
                // of Detach and not because the file was closed.
                log.Detach();
                EngineLog.Warning("LogFileTests: detached");
                EngineLog.WriteToConsole = console;
            }
        }

        var text = File.ReadAllText(temp.File("snaploop.log"));
        Assert.Contains("WARNING LogFileTests: attached", text, StringComparison.Ordinal);
        Assert.DoesNotContain("LogFileTests: detached", text, StringComparison.Ordinal);
    }

    private static string ReadShared(string path)
    {
        // The log still holds the file open for writing, so this reader must allow shared writing
        // or the open could fail with a sharing violation.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
