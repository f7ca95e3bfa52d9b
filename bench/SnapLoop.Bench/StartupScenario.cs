using System.Globalization;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Bench;

/// <summary>
/// Start-up as a player meets it: the built executable launched as a process, timed from the
/// process's start to its first window frame (the ready file's "first-frame"), cold (the first
/// launch on a fresh data folder) and warm (the same folder again); and the whole process of a
/// headless build-loop scenario, wall clock. Run under xvfb-run.
/// </summary>
public static class StartupScenario
{
    /// <summary>Arguments: launches of each kind (10).</summary>
    [Scenario("startup", "process start to first window frame, cold and warm data folder, the headless build-loop's whole process, and to the first interactive menu frame (medians)")]
    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            EngineLog.Print("startup opens the window: run it under xvfb-run.");
            return 2;
        }

        var exe = BuiltGame.Executable();
        var cold = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = BuiltGame.FreshFolder("cold");
            if (FirstFrame(exe, data) is { } ms)
            {
                cold.Add(ms);
            }

            BuiltGame.Remove(data);
        }

        var warm = new List<double>();
        var kept = BuiltGame.FreshFolder("warm");
        _ = FirstFrame(exe, kept);
        for (var i = 0; i < runs; i++)
        {
            if (FirstFrame(exe, kept) is { } ms)
            {
                warm.Add(ms);
            }
        }

        BuiltGame.Remove(kept);

        // The whole start a player waits through, the loading wait set to nothing: to the menu taking presses.
        var menu = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = BuiltGame.FreshFolder("menu");
            var ready = Path.Combine(data, "ready.txt");
            var r = BuiltGame.Launch(exe, ["--frames", "60", "--mute", "--loading-seconds", "0", "--data-dir", data, "--ready-file", ready]);
            if (r.Code == 0 && BuiltGame.ReadyMilliseconds(ready, "menu ") is { } ms)
            {
                menu.Add(ms);
            }
            else
            {
                EngineLog.Print($"menu launch: exit {r.Code}, no menu line: {r.Output.Trim()}");
            }

            BuiltGame.Remove(data);
        }

        var headless = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = BuiltGame.FreshFolder("headless");
            var r = BuiltGame.Launch(exe, ["--scenario", "build-loop", "--headless", "--data-dir", data]);
            if (r.Code == 0)
            {
                headless.Add(r.Wall.TotalMilliseconds);
            }
            else
            {
                EngineLog.Print($"headless build-loop: exit {r.Code}: {r.Output.Trim()}");
            }

            BuiltGame.Remove(data);
        }

        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"startup: first window frame, cold {Describe(cold, runs)}, warm {Describe(warm, runs)}"));
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"startup: headless build-loop whole process {Describe(headless, runs)}"));
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"startup: to the first interactive menu frame (--loading-seconds 0, fresh folder) {Describe(menu, runs)}"));
        return cold.Count == runs && warm.Count == runs && headless.Count == runs && menu.Count == runs ? 0 : 1;
    }

    private static long? FirstFrame(string exe, string data)
    {
        var ready = Path.Combine(data, "ready.txt");
        var r = BuiltGame.Launch(exe, ["--frames", "30", "--mute", "--data-dir", data, "--ready-file", ready]);
        var ms = BuiltGame.FirstFrame(ready);
        if (r.Code != 0 || ms is null)
        {
            EngineLog.Print($"window launch: exit {r.Code}, no first frame: {r.Output.Trim()}");
            return null;
        }

        File.Delete(ready);
        return ms;
    }

    private static string Describe(List<double> ms, int runs) => string.Create(CultureInfo.InvariantCulture,
        $"median {BuiltGame.Median(ms):0} ms (min {(ms.Count > 0 ? ms.Min() : double.NaN):0}, max {(ms.Count > 0 ? ms.Max() : double.NaN):0}, {ms.Count} of {runs} runs)");
}
