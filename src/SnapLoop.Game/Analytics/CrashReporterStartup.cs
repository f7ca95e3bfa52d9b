using System.Globalization;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Analytics;

/// <summary>
/// Starts the crash reporter and event analytics platform on its first frame: once the platform's
/// dependencies check out it takes the default app; otherwise it says on the console which status
/// stopped it. The check runs off the frame thread.
/// </summary>
public sealed class CrashReporterStartup : Component
{
    private Task<int>? check;

    /// <summary>The status the check gave; null until it has finished.</summary>
    public int? Status { get; private set; }

    /// <summary>The platform's default app, once this start-up has taken it.</summary>
    public CrashPlatform? App { get; private set; }

    protected override void Start()
    {
        check = CrashPlatform.CheckAndFixDependenciesAsync(World.DataFolder);
        StartRoutine(WhenChecked());
    }

    private IEnumerator<Wait> WhenChecked()
    {
        var task = check!;
        yield return Wait.Until(() => task.IsCompleted);
        var status = task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : CrashPlatform.UnavailableMissing;
        Status = status;
        if (status == CrashPlatform.Available)
        {
            App = CrashPlatform.DefaultInstance(World);
        }
        else
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Could not resolve all crash reporter dependencies: {0}", status));
        }
    }
}
