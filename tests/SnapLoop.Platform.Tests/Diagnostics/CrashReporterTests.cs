/*
 * Writes two crash reports into a temporary folder under one timestamp, then checks the returned
 * paths and the text on disk. The folder is created with the test class and disposed after the
 * test.
 */
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Tests.Storage;

namespace SnapLoop.Platform.Tests.Diagnostics;

public sealed class CrashReporterTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Reports_of_the_same_second_get_names_of_their_own_and_carry_the_exception_and_the_last_log_lines()
    {
        var reporter = new CrashReporter();
        reporter.Log("DEBUG: custom line");
        // Both reports share this fixed time, so their names would collide. The first takes the
        // plain name and the second gets the suffix -2 instead of overwriting it.
        var when = new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero);

        var first = reporter.WriteReport(new InvalidOperationException("first failure"), temp.Path, when, ["INFO a log line", "ERROR the last one"]);
        var second = reporter.WriteReport(new InvalidOperationException("second failure"), temp.Path, when);

        Assert.Equal(temp.File("crash-20250304-050607.txt"), first);
        Assert.Equal(temp.File("crash-20250304-050607-2.txt"), second);
        var text = File.ReadAllText(first);
        Assert.Contains("InvalidOperationException: first failure", text, StringComparison.Ordinal);
        // Line endings are normalised first, so the expected block matches on any platform.
        Assert.Contains("--- last log lines ---\nINFO a log line\nERROR the last one\n", text.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.Contains("DEBUG: custom line", text, StringComparison.Ordinal);
        Assert.Contains("second failure", File.ReadAllText(second), StringComparison.Ordinal);
    }
}
