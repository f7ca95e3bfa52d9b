using System.Globalization;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Bench;

/// <summary>
/// Opens the game's window again and again, each launch on a virtual screen of its own
/// (xvfb-run -a), where the game is the screen's only client: counts the launches whose window
/// opened and showed its frames (exit 0 and a first frame in the ready file) and tallies the
/// exit codes of the others. Needs xvfb-run; not run under one itself.
/// </summary>
public static class WindowLaunchScenario
{
    /// <summary>Arguments: launches (50) and frames per launch (30).</summary>
    [Scenario("window-launches", "launch the window N times, each under its own xvfb-run: how many opened, the exit codes of the rest")]
    public static int Run(string[] args)
    {
        var launches = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var frames = args.Length > 1 ? args[1] : "30";
        var exe = BuiltGame.Executable();
        var opened = 0;
        var codes = new SortedDictionary<int, int>();
        var seconds = new List<double>();
        for (var i = 0; i < launches; i++)
        {
            var data = BuiltGame.FreshFolder("launch");
            var ready = Path.Combine(data, "ready.txt");
            var r = BuiltGame.Launch("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", exe, "--frames", frames, "--mute", "--data-dir", data, "--ready-file", ready]);
            var shown = r.Code == 0 && BuiltGame.FirstFrame(ready) is not null;
            opened += shown ? 1 : 0;
            codes[r.Code] = codes.GetValueOrDefault(r.Code) + 1;
            seconds.Add(r.Wall.TotalSeconds);
            if (!shown)
            {
                EngineLog.Print($"launch {i + 1}: exit {r.Code}: {r.Output.Trim().Replace('\n', '|')}");
            }

            BuiltGame.Remove(data);
        }

        EngineLog.Print(string.Create(CultureInfo.InvariantCulture,
            $"window launches: {opened} of {launches} opened; exit codes {string.Join(", ", codes.Select(c => $"{c.Key}: {c.Value}"))}; median launch {BuiltGame.Median(seconds):0.00} s with its xvfb-run"));
        return opened == launches ? 0 : 1;
    }
}
