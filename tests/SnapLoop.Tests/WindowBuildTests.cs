using System.Diagnostics;
using SnapLoop.Platform.Storage;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Tests;

/// <summary>The real game in a real window, driven by the real pointer (xdotool on a virtual screen).</summary>
[Collection(GameRunCollection.Name)]
public sealed class WindowBuildTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-window-build-" + Guid.NewGuid().ToString("N"));

    private string ReadyPath => Path.Combine(folder, "ready.txt");

    [WindowPointerFact]
    public async Task A_curve_dragged_with_the_mouse_from_the_palette_onto_the_start_piece_snaps_and_leaves_the_stock_one_lower()
    {
        using var pointer = await DisplayPointerLock.AcquireAsync(TimeSpan.FromMinutes(3));
        await using var game = GameRun.Start("--scene", "Board", "--data-dir", folder, "--fps", "60", "--mute", "--ready-file", ReadyPath);
        var window = await WaitForFirstFrame(game);

        // The third palette icon (Curve_Left, after the two straights) to just past the start piece's open end.
        Xdotool.Run($"mousemove --window {window} 712 645");
        Xdotool.Run("mousedown 1");
        // Up first, then over towards the end, as a finger leaves the palette (a sideways start would swipe its pages).
        for (var y = 620; y >= 215; y -= 45)
        {
            var x = 712 - ((712 - 620) * (620 - y) / 405);
            Xdotool.Run($"mousemove --window {window} {x} {y}");
            await Task.Delay(50);
        }

        // A hand rests a moment over the preview before letting go.
        await Task.Delay(600);
        Xdotool.Run("mouseup 1");

        await game.WaitUntil(() => StorePeek.Int(folder, "Curve_Left") == 5, TimeSpan.FromSeconds(30), "the store to hold 5 Curve_Left pieces after the one dropped");
        Assert.Equal(0, await game.Stop());
        using var store = SqlitePrefStore.OpenInFolder(folder);
        Assert.Equal(5, store.GetInt("Curve_Left"));
    }

    [WindowPointerFact]
    public async Task After_the_scripted_build_the_mouse_picks_the_car_and_a_held_press_on_the_road_drives_it_round_for_a_paid_lap()
    {
        using var pointer = await DisplayPointerLock.AcquireAsync(TimeSpan.FromMinutes(3));
        await using var game = GameRun.Start("--scenario", "build-loop", "--then-play", "--data-dir", folder, "--fps", "60", "--mute", "--ready-file", ReadyPath);
        var window = await WaitForFirstFrame(game);
        await game.WaitUntil(() => GameRun.ReadyLines(ReadyPath).Contains("scenario-done"), TimeSpan.FromSeconds(120), "the scripted build to hand the board over");

        // The car selection slides in a moment after the hand-over: Select, then Race on the panel
        // that confirms the first race, are pressed until the store has the car on the island (a
        // press before the screen is up lands on the board).
        for (var attempt = 0; attempt < 10 && StorePeek.Text(folder, "Map 1_Car_1") != "Basic"; attempt++)
        {
            await Press(window, 1102, 601);
            await Task.Delay(400);
            await Press(window, 760, 440);
            await Poll(() => StorePeek.Text(folder, "Map 1_Car_1") == "Basic", TimeSpan.FromSeconds(2));
        }

        Assert.Equal("Basic", StorePeek.Text(folder, "Map 1_Car_1"));

        // Held on the start straight until a lap has been paid.
        Xdotool.Run($"mousemove --window {window} 640 180");
        Xdotool.Run("mousedown 1");
        await game.WaitUntil(() => StorePeek.Float(folder, "UpdateProgressBarValueIn_Map 1") > 0 && StorePeek.Int(folder, "Player_Coins") > 400,
            TimeSpan.FromSeconds(120), "a lap to be paid in experience and coins");
        Xdotool.Run("mouseup 1");

        Assert.Equal(0, await game.Stop());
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

    /// <summary>Waits for the ready file's first frame, then for the window's id (there by then).</summary>
    private async Task<string> WaitForFirstFrame(GameRun game)
    {
        await game.WaitUntil(() => GameRun.ReadyLines(ReadyPath).Any(l => l.StartsWith("first-frame ", StringComparison.Ordinal)), TimeSpan.FromSeconds(90), "the game's first frame");
        var id = string.Empty;
        await game.WaitUntil(() => (id = Xdotool.Run("search --name ^SnapLoop$", check: false).Trim()).Length > 0, TimeSpan.FromSeconds(10), "the window to be found by its title");
        return id.Split('\n')[0];
    }

    private static async Task Press(string window, int x, int y)
    {
        Xdotool.Run($"mousemove --window {window} {x} {y}");
        await Task.Delay(100);
        Xdotool.Run("mousedown 1");
        await Task.Delay(150);
        Xdotool.Run("mouseup 1");
    }

    private static async Task Poll(Func<bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < limit)
        {
            await Task.Delay(100);
        }
    }
}
