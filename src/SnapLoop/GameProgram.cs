using System.Diagnostics;
using System.Globalization;
using SnapLoop.Game;
using SnapLoop.Platform;

namespace SnapLoop;

/// <summary>Reads the command line, builds the world and runs it.</summary>
public static class GameProgram
{
    public static int Run(string[] args)
    {
        var frames = 600;
        var headless = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    headless = true;
                    break;
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
            }
        }

        _ = headless;
        var sw = Stopwatch.StartNew();
        using var host = new GameHost();
        host.Step(frames);
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture,
            $"SnapLoop headless: {frames} frames, game time {host.World.Time.Time:0.00} s, wall {sw.Elapsed.TotalMilliseconds:0} ms"));
        return 0;
    }
}
