/*
 * Checks that a lint run prefixes findings with the name of their check, carries on when a check
 * throws, reporting that as a problem too, and logs the problems as errors.
 */
using SnapLoop.Platform.Content;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Platform.Tests.Core;

public class ContentLintTests
{
    [Fact]
    public void Problems_are_reported_with_what_was_checked_and_logged_as_errors()
    {
        var lint = new ContentLint();
        lint.Add("piece templates", found => found.Add("'Curve_Left' has two front snap points"));
        lint.Add("scene names", _ => { });
        lint.Add("resource paths", _ => throw new InvalidOperationException("no registry"));
        using var log = EngineLog.Capture();

        var problems = lint.Run();

        Assert.Equal(
            new[] { "piece templates: 'Curve_Left' has two front snap points", "resource paths: the check itself failed: no registry" },
            problems);
        // Two problems give two error lines; the check that found nothing adds none.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }
}
