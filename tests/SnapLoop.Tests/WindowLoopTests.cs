using System.Diagnostics;
using System.Numerics;
using Microsoft.Data.Sqlite;
using SnapLoop.Game;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Services;
using SnapLoop.Game.Track;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;
using SnapLoop.Tests.Shared;

namespace SnapLoop.Tests;

/// <summary>
/// A whole loop built in the real game's window with the real pointer (xdotool): every piece is
/// dragged out of the palette and let go over the middle of the preview drawn on the board. Where
/// the icons and previews are drawn comes from the same board played headless beforehand.
/// </summary>
[Collection(GameRunCollection.Name)]
public sealed class WindowLoopTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Nine pieces round from the start piece back to its front end, towards the camera so all of it stays in view.</summary>
    private static readonly string[] Loop =
        ["Curve_Right", "Curve_Right", "Straight", "Straight", "Straight", "Curve_Right", "Curve_Right", "Straight", "Straight"];

    // One more of each than the loop takes, so no icon runs out while the loop is built.
    private static readonly Dictionary<string, int> Stock = new() { ["Straight"] = 6, ["Curve_Right"] = 5 };

    private readonly string folder = Path.Combine(Path.GetTempPath(), "snaploop-window-loop-" + Guid.NewGuid().ToString("N"));

    [WindowPointerFact]
    public async Task Nine_pieces_dragged_with_the_mouse_and_let_go_over_their_previews_all_take_and_close_the_loop()
    {
        var plan = PlanHeadless();
        WriteStock();
        using var pointer = await DisplayPointerLock.AcquireAsync(TimeSpan.FromMinutes(3));

        using var game = Process.Start(new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "SnapLoop"),
            ["--scene", "Board", "--data-dir", folder, "--offline", "--mute", "--fps", "60", "--width", $"{Width}", "--height", $"{Height}"])
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = await WaitForWindow(game);
            Assert.True(await Until(() => StorePeek.Int(folder, PlayerPrefNames.FirstTimeLoaded) is not null, TimeSpan.FromSeconds(60)), "the board never came up");
            await Task.Delay(1000);

            var left = new Dictionary<string, int>(Stock);
            for (var i = 0; i < plan.Drops.Count; i++)
            {
                var drop = plan.Drops[i];
                await Drag(window, drop.Icon, drop.Away, drop.Preview);
                left[drop.Kind]--;

                // Taken back, the piece would be in stock again a frame or two after the release.
                var expected = left[drop.Kind];
                Assert.True(await Steady(() => StorePeek.Int(folder, drop.Kind) == expected), $"drop {i + 1} ({drop.Kind}) let go over its preview did not take: stock {StorePeek.Int(folder, drop.Kind)}, expected {expected}");
            }

            // The closed-track panel is up only when the ends met; Continue accepts the track and the car selection follows,
            // and the first car asks to confirm the race before it is placed.
            await Click(window, plan.Continue);
            Assert.True(await Until(async () =>
            {
                await Click(window, plan.Select);
                await Task.Delay(400);
                await Click(window, plan.Race);
                return StorePeek.Text(folder, "Map 1_Car_1") == "Basic";
            }, TimeSpan.FromSeconds(30)), "the closed loop was not accepted: no car could be picked for it");
            Assert.Equal(1, StorePeek.Int(folder, "Straight"));
            Assert.Equal(1, StorePeek.Int(folder, "Curve_Right"));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }

            await game.WaitForExitAsync();
        }
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed record Drop(string Kind, Vector2 Icon, Vector2 Away, Vector2 Preview);

    private sealed record Plan(List<Drop> Drops, Vector2 Continue, Vector2 Select, Vector2 Race);

    /// <summary>
    /// Plays the loop on the same board headless, with the same settings and stock, and notes where
    /// each icon and each preview is drawn and where the buttons that follow are.
    /// </summary>
    private static Plan PlanHeadless()
    {
        using var host = new GameHost();
        var world = host.World;
        world.Web.ForceOffline = true;
        SnapLoopGame.Compose(world, new GameOptions { Reachability = new FixedReachability(false) });
        foreach (var kind in PieceKinds.All)
        {
            host.Prefs.SetInt(kind.Name, Stock.GetValueOrDefault(kind.Name));
        }

        using var backend = new HeadlessRenderBackend(Width, Height);
        backend.AttachTo(world);
        world.Scenes.LoadSceneNow(PlayableBoard.SceneName);
        host.Step(3);
        var gm = world.FindObjectOfType<GameManager>()!;
        var list = world.FindObjectOfType<PiecesList>()!;
        var drops = new List<Drop>();
        var away = new Vector2(250, 300);
        foreach (var kind in Loop)
        {
            var icon = Icons(list).First(h => h.SceneObject.Name == kind);
            var from = Centre(icon);
            host.Input.Drag(from, away, steps: 20, release: false);
            host.PlayInput(2);
            var held = icon.trackPiece!.GetComponent<TrackPiece>()!;
            var preview = gm.transparentPieces.Single(p => p.IsAlive() && p.ActiveInHierarchy).GetComponent<TrackPiece>()!;
            var centre = ScreenRect(gm.mainCamera!, preview).Center;
            for (var i = 1; i <= 10; i++)
            {
                host.Input.MoveTo(Vector2.Lerp(away, centre, i / 10f));
            }

            host.Input.Release(centre);
            host.PlayInput(3);
            Assert.True(held.IsSnapped(), $"the headless plan could not lay {kind}");
            drops.Add(new Drop(kind, from, away, centre));
        }

        var panel = gm.ClosedTrackPanel!;
        Assert.True(panel.ActiveInHierarchy, "the planned loop does not close");
        var proceed = panel.Transform.Find(PlayableBoard.ContinueButtonName)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Input.Click(proceed);
        host.PlayInput(2);
        Button? select = null;
        Assert.True(host.StepUntil(() => (select = FindSelect(world)) is not null, 1200), "no car selection after the loop");
        host.Step(2);
        var selectAt = select!.GetComponent<RectTransform>()!.ScreenRect.Center;
        host.Input.Click(selectAt);
        host.PlayInput(2);
        var race = world.FindObjectOfType<BoardRaceView>()!.Controls!.RaceButton;
        Assert.True(race.SceneObject.ActiveInHierarchy, "no confirm-race panel after the car was chosen");
        var result = new Plan(drops, proceed, selectAt, race.GetComponent<RectTransform>()!.ScreenRect.Center);
        backend.DetachFrom(world);
        return result;
    }

    private static Button? FindSelect(World world)
    {
        foreach (var b in world.FindObjectsOfType<Button>())
        {
            if (b.SceneObject.Name == CarSelectionPanel.SelectButtonName && b.SceneObject.ActiveInHierarchy)
            {
                return b;
            }
        }

        return null;
    }

    private static List<TrackPieceHolder> Icons(PiecesList list)
    {
        var found = new List<TrackPieceHolder>();
        list.levelHolder!.SceneObject.GetComponentsInChildren(found);
        return found;
    }

    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    private static RectF ScreenRect(Camera camera, TrackPiece piece)
    {
        var renderer = piece.SceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true)!;
        var b = renderer.Mesh!.Bounds.Transformed(renderer.Transform.LocalToWorldMatrix);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var s = camera.WorldToScreenPoint(new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z));
            min = Vector2.Min(min, new Vector2(s.X, s.Y));
            max = Vector2.Max(max, new Vector2(s.X, s.Y));
        }

        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The stock the loop is built from, in place before the game starts (the starting pack tops up only kinds without a count).</summary>
    private void WriteStock()
    {
        using var store = Platform.Storage.SqlitePrefStore.OpenInFolder(folder);
        foreach (var kind in PieceKinds.All)
        {
            store.SetInt(kind.Name, Stock.GetValueOrDefault(kind.Name));
        }

        store.Save();
    }

    /// <summary>Presses on the icon, drags onto the board in small steps, then over the preview, holds, and lets go.</summary>
    private static async Task Drag(string window, Vector2 icon, Vector2 away, Vector2 target)
    {
        Xdotool.Run($"mousemove --window {window} {(int)icon.X} {(int)icon.Y}");
        await Task.Delay(150);
        Xdotool.Run("mousedown 1");
        await Task.Delay(150);
        await Glide(window, icon, away, 25);
        await Task.Delay(300);
        await Glide(window, away, target, 20);
        await Task.Delay(400);
        Xdotool.Run("mouseup 1");
    }

    private static async Task Glide(string window, Vector2 from, Vector2 to, int steps)
    {
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            Xdotool.Run($"mousemove --window {window} {(int)MathF.Round(p.X)} {(int)MathF.Round(p.Y)}");
            await Task.Delay(25);
        }
    }

    private static async Task Click(string window, Vector2 at)
    {
        Xdotool.Run($"mousemove --window {window} {(int)at.X} {(int)at.Y}");
        await Task.Delay(100);
        Xdotool.Run("mousedown 1");
        await Task.Delay(160);
        Xdotool.Run("mouseup 1");
        await Task.Delay(300);
    }

    private static async Task<bool> Until(Func<bool> condition, TimeSpan limit) => await Until(() => Task.FromResult(condition()), limit);

    private static async Task<bool> Until(Func<Task<bool>> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (await condition())
            {
                return true;
            }

            await Task.Delay(200);
        }

        return await condition();
    }

    /// <summary>The condition comes to hold within ten seconds and still holds over the next half second.</summary>
    private static async Task<bool> Steady(Func<bool> condition)
    {
        if (!await Until(condition, TimeSpan.FromSeconds(10)))
        {
            return false;
        }

        for (var i = 0; i < 5; i++)
        {
            await Task.Delay(100);
            if (!condition())
            {
                return false;
            }
        }

        return true;
    }

    private static async Task<string> WaitForWindow(Process game)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
        {
            var id = Xdotool.Run("search --name ^SnapLoop$", check: false).Trim();
            if (id.Length > 0)
            {
                return id.Split('\n')[0];
            }

            await Task.Delay(200);
        }

        throw new TimeoutException(game.HasExited ? $"The game ended with {game.ExitCode} before its window appeared." : "The game window did not appear.");
    }
}
