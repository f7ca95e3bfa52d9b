using System.Diagnostics;
using System.Globalization;
using SnapLoop.Platform.Diagnostics;
namespace SnapLoop.Bench;

/// <summary>
/// The game's executable as a player gets it (Release, built here when the bench starts) and
/// launches of it as separate processes, for the timings a process of its own must make.
/// </summary>
internal static class BuiltGame
{
    private static readonly TimeSpan LaunchLimit = TimeSpan.FromMinutes(3);

    /// <summary>Builds src/SnapLoop in Release and returns the path of its executable.</summary>
    public static string Executable()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "SnapLoop.sln")))
        {
            root = Path.GetDirectoryName(root.TrimEnd(Path.DirectorySeparatorChar))
                ?? throw new InvalidOperationException("SnapLoop.sln not found above the bench.");
        }

        var project = Path.Combine(root, "src", "SnapLoop");
        var build = Launch("dotnet", ["build", project, "-c", "Release", "-v", "quiet", "-nologo"]);
        if (build.Code != 0)
        {
            throw new InvalidOperationException($"Building {project} failed:\n{build.Output}");
        }

        return Path.Combine(project, "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "SnapLoop.exe" : "SnapLoop");
    }

    /// <summary>A fresh, empty folder for a launch's data or ready file.</summary>
    public static string FreshFolder(string purpose)
    {
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-bench-" + purpose + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static Result Launch(string file, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(LaunchLimit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.WaitForExit();
        var wall = clock.Elapsed;
        return new Result(process.HasExited ? process.ExitCode : -1, wall, output.GetAwaiter().GetResult() + errors.GetAwaiter().GetResult());
    }

    /// <summary>The milliseconds of the ready file's "first-frame" line, or null when it has none.</summary>
    public static long? FirstFrame(string readyFile) => ReadyMilliseconds(readyFile, "first-frame ");

    /// <summary>The milliseconds of the ready file's line that starts with <paramref name="prefix"/> ("first-frame ", "menu "), or null.</summary>
    public static long? ReadyMilliseconds(string readyFile, string prefix)
    {
        if (!File.Exists(readyFile))
        {
            return null;
        }

        foreach (var line in File.ReadAllLines(readyFile))
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal)
                && long.TryParse(line.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
            {
                return ms;
            }
        }

        return null;
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    public static void Remove(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException e)
        {
            EngineLog.Warning($"Could not remove {folder}: {e.Message}");
        }
    }

    public readonly record struct Result(int Code, TimeSpan Wall, string Output);
}
