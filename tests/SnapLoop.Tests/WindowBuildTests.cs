using System.Diagnostics;
using SnapLoop.Platform.Storage;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Tests;

/// <summary>The real game in a real window, driven by the real pointer (xdotool on a virtual screen).</summary>
[Collection(GameRunCollection.Name)]
public sealed class WindowBuildTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-window-build-" + Guid.NewGuid().ToString("N"));

    [WindowPointerFact]
    public async Task A_curve_dragged_with_the_mouse_from_the_palette_onto_the_start_piece_snaps_and_leaves_the_stock_one_lower()
    {
        using var pointer = await DisplayPointerLock.AcquireAsync(TimeSpan.FromMinutes(3));
        var run = Task.Run(() => GameProgram.Run(["--data-dir", folder, "--frames", "420", "--fps", "60", "--mute"]));
        var window = await WaitForWindow();

        // The second palette icon (Curve_Left) to just past the start piece's open end.
        Xdotool($"mousemove --window {window} 567 645");
        Xdotool("mousedown 1");
        for (var y = 620; y >= 215; y -= 45)
        {
            Xdotool($"mousemove --window {window} 620 {y}");
            await Task.Delay(50);
        }

        await Task.Delay(600);
        Xdotool("mouseup 1");

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(60)));
        using var store = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal(5, store.GetInt("Curve_Left"));
    }

    [WindowPointerFact]
    public async Task After_the_scripted_build_the_mouse_picks_the_car_and_a_held_press_on_the_road_drives_it_round_for_a_paid_lap()
    {
        using var pointer = await DisplayPointerLock.AcquireAsync(TimeSpan.FromMinutes(3));
        var run = Task.Run(() => GameProgram.Run(["--scenario", "build-loop", "--then-play", "--data-dir", folder, "--frames", "3000", "--fps", "60", "--mute"]));
        var window = await WaitForWindow();

        // The loop is built and accepted by script; the car selection opens a moment later and the
        // mouse presses Select (repeated, in case the screen comes up late; later presses land on
        // the board and do nothing).
        await Task.Delay(9000);
        for (var i = 0; i < 3; i++)
        {
            Xdotool($"mousemove --window {window} 1102 601");
            await Task.Delay(100);
            Xdotool("mousedown 1");
            await Task.Delay(150);
            Xdotool("mouseup 1");
            await Task.Delay(1000);
        }

        // Hold on the start straight long enough for a lap of the basic car.
        Xdotool($"mousemove --window {window} 640 180");
        Xdotool("mousedown 1");
        await Task.Delay(30_000);
        Xdotool("mouseup 1");

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(90)));
        using var store = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal("Basic", store.GetString("Map 1_Car_1"));
        Assert.True(store.GetFloat("UpdateProgressBarValueIn_Map 1") > 0f, "a lap was paid in experience");
        Assert.True(store.GetInt("Player_Coins") > 400, "and in coins");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task<string> WaitForWindow()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            var id = Xdotool("search --name ^SnapLoop$", check: false).Trim();
            if (id.Length > 0)
            {
                await Task.Delay(1500);
                return id.Split('\n')[0];
            }

            await Task.Delay(200);
        }

        throw new TimeoutException("The game window did not appear.");
    }

    private static string Xdotool(string arguments, bool check = true)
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

/// <summary>Runs only where a virtual or real X display and xdotool are at hand.</summary>
public sealed class WindowPointerFactAttribute : FactAttribute
{
    public WindowPointerFactAttribute()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var xdotool = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, "xdotool")));
        if (OperatingSystem.IsWindows() || string.IsNullOrEmpty(display) || !xdotool)
        {
            Skip = "Needs an X display (xvfb-run) and xdotool; .ci/run provides both.";
        }
    }
}
