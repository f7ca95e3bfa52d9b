using System.Diagnostics;
using System.Globalization;
using System.Text;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.IO;

namespace SnapLoop;

/// <summary>
/// The --ready-file: rewritten whole (atomically, so a reader never sees half a line) each time
/// the run reaches a point someone outside may wait for: "first-frame MS" once the first frame
/// is shown, MS being the milliseconds since the process started; "menu MS" once the menu is
/// first up and taking presses; "scenario-done" once a
/// scenario's scripted part is over or handed to the player.
/// </summary>
internal sealed class ReadyFile(string? path)
{
    private readonly StringBuilder content = new();
    private bool firstFrame;

    /// <summary>Called after every frame; only the first one writes.</summary>
    public void FramePresented()
    {
        if (firstFrame)
        {
            return;
        }

        firstFrame = true;
        if (path is not null)
        {
            Add("first-frame " + SinceStart());
        }
    }

    public void MenuShown()
    {
        if (path is not null)
        {
            Add("menu " + SinceStart());
        }
    }

    private static string SinceStart()
    {
        using var self = Process.GetCurrentProcess();
        var since = TimeProvider.System.GetUtcNow() - new DateTimeOffset(self.StartTime);
        return Math.Max(0, (long)since.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);
    }

    public void ScenarioDone()
    {
        if (path is not null)
        {
            Add("scenario-done");
        }
    }

    private void Add(string line)
    {
        content.Append(line).Append('\n');
        try
        {
            AtomicFile.WriteAllText(path!, content.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The ready file '{path}' could not be written: {e.Message}");
        }
    }
}
