using System.Diagnostics;

namespace SnapLoop.Tests;

/// <summary>The real pointer on the virtual screen: one xdotool command, its output, and (unless told not to) a check that it worked.</summary>
public static class Xdotool
{
    public static string Run(string arguments, bool check = true)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, UseShellExecute = false })!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        if (check)
        {
            Assert.Equal(0, p.ExitCode);
        }

        return output;
    }
}
