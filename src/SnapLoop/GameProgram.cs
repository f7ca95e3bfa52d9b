using System.Diagnostics;
using System.Globalization;
using SnapLoop.Game.Board;
using SnapLoop.Game.Content;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Scenarios;
using SnapLoop.Game.Services;
using SnapLoop.Platform;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Raylib;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Storage;

namespace SnapLoop;

/// <summary>Reads the settings, builds the world, opens the window (or runs headless) and runs the frame loop.</summary>
public static class GameProgram
{
    /// <summary>The exit code of a run whose progress did not (all) reach the store.</summary>
    public const int ProgressNotSavedExitCode = 4;

    /// <summary>The exit code of a run refused because another copy holds the data folder.</summary>
    public const int DataFolderInUseExitCode = 5;

    public static int Run(string[] args)
    {
        var code = Play(args, out var prefs);

        // Read after the world closed the store: its last write happens then.
        return code is 0 or 1 && prefs is { ProgressNotSaved: true } ? ProgressNotSavedExitCode : code;
    }

    private static int Play(string[] args, out PrefStore? prefs)
    {
        prefs = null;
        GameSettings settings;
        try
        {
            settings = SettingsReader.Read(args);
        }
        catch (Exception e) when (e is SettingsException or InvalidOperationException or FormatException)
        {
            EngineLog.Print(e.Message);
            return 2;
        }

        if (settings.Help)
        {
            EngineLog.Print(SettingsReader.Help(settings));
            return 0;
        }

        Directory.CreateDirectory(settings.DataDir);
        using var folderLock = DataFolderLock.TryAcquire(settings.DataDir, out var inUse, out var lockProblem);
        if (inUse)
        {
            EngineLog.Print($"The data folder '{settings.DataDir}' is in use by another copy of SnapLoop.");
            return DataFolderInUseExitCode;
        }

        if (folderLock is null)
        {
            EngineLog.Warning($"The data folder '{settings.DataDir}' cannot be locked ({lockProblem}); a second copy started on it would not be noticed.");
        }

        var sounds = new SoundBank();
        using var world = new World(new WorldOptions
        {
            DataFolder = settings.DataDir,
            Clock = TimeProvider.System,
            Prefs = SqlitePrefStore.OpenInFolder(settings.DataDir),
        });
        prefs = world.Prefs;
        world.Web.ForceOffline = settings.Offline;
        GameResources.RegisterTexts(world);
        RemoteConfigManager.Create(world);
        var events = new GameEvents();
        AudioManager.Create(world, sounds);
        ShowcaseScene.Register(world, sounds);
        UiGalleryScene.Register(world);
        PlayableBoard.Register(world, events);
        var scenario = settings.Scenario is { Length: > 0 } ? settings.Scenario : null;
        if (scenario is not null && settings.Scene != PlayableBoard.SceneName)
        {
            EngineLog.Print($"The {scenario} scenario plays on the {PlayableBoard.SceneName} scene; '{settings.Scene}' was asked for.");
            return 2;
        }
        if (!world.Scenes.Exists(settings.Scene))
        {
            EngineLog.Print($"No scene named '{settings.Scene}'. Scenes: {string.Join(", ", SceneNames(world))}.");
            return 2;
        }

        IRenderBackend backend;
        if (settings.Headless)
        {
            backend = new HeadlessRenderBackend(settings.Width, settings.Height);
        }
        else
        {
            try
            {
                backend = RaylibRenderBackend.Open(new WindowOptions
                {
                    Width = settings.Width,
                    Height = settings.Height,
                    // Fast-forwarding waits for nothing, not even the display.
                    Vsync = settings.Vsync && !settings.FastForward,
                    TargetFps = settings.FastForward ? 0 : settings.TargetFps,
                    Antialiasing = settings.Antialiasing,
                });
            }
            catch (InvalidOperationException e)
            {
                EngineLog.Print(e.Message + " Run with --headless to play without a window.");
                return 3;
            }

            world.InputSource = scenario is null ? RaylibInputDevice.CreateSource() : null;
            world.Audio.Backend = settings.Mute ? new SilentAudioBackend() : RaylibAudioBackend.Open();
        }

        using (backend)
        {
            backend.AttachTo(world);
            if (scenario is not null)
            {
                var code = RunScenario(world, backend, settings);
                backend.DetachFrom(world);
                return code;
            }

            world.Scenes.LoadSceneNow(settings.Scene);
            var frames = settings.Frames ?? (settings.Headless ? GameSettings.DefaultHeadlessFrames : (int?)null);
            var wall = Stopwatch.StartNew();
            var ran = settings.Headless ? RunHeadless(world, backend, frames!.Value, settings.Screenshot is not null) : RunWindow(world, backend, frames, settings.Screenshot is not null);
            var shotWritten = settings.Screenshot is not null && WriteScreenshot(backend, settings.Screenshot);
            if (settings.Headless)
            {
                var summary = string.Create(CultureInfo.InvariantCulture,
                    $"SnapLoop headless: {ran} frames of '{settings.Scene}', game time {world.Time.TimeAsDouble:0.00} s, wall {wall.Elapsed.TotalMilliseconds:0} ms, {world.Graphics.RendererCount} renderers, {backend.Stats.DrawCalls} draw calls a frame, {world.ErrorCount} errors");
                EngineLog.Print(shotWritten ? $"{summary}, screenshot {settings.Screenshot}" : summary);
            }

            if (settings.Screenshot is not null && !shotWritten)
            {
                return 1;
            }

            backend.DetachFrom(world);
        }

        return world.ErrorCount > 0 ? 1 : 0;
    }

    /// <summary>
    /// Plays the scripted scenario on its scene: headless as fast as frames go, in the window at
    /// its own pace so it can be watched; prints its JSON line and keeps the last frame if asked.
    /// </summary>
    /// <summary>Frames after which a fast-forwarded run counts as warmed up (code compiled, pictures made).</summary>
    private const int WarmFrames = 60;

    private static int RunScenario(World world, IRenderBackend backend, GameSettings settings)
    {
        var input = new ScriptedInputSource();
        world.InputSource = input;

        // Only the result line goes to the terminal; the log still reaches the crash log.
        var console = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        PlayableBoard.GrantStartingPack(world);
        var firstLaps = settings.Scenario == FirstLapsScenario.ScenarioName;
        if (firstLaps)
        {
            FirstLapsScenario.StockFor(world);
        }
        else
        {
            BuildLoopScenario.StockFor(world);
        }

        world.Scenes.LoadSceneNow(settings.Scene);
        var holder = world.CreateObject("Scenario");
        Func<bool> done;
        Func<bool> succeeded;
        Func<string> result;
        if (firstLaps)
        {
            var laps = holder.AddComponent<FirstLapsScenario>();
            laps.input = input;
            (done, succeeded, result) = (() => laps.Done, () => laps.Succeeded, () => laps.Result);
        }
        else
        {
            var build = holder.AddComponent<BuildLoopScenario>();
            build.input = input;
            (done, succeeded, result) = (() => build.Done, () => build.Succeeded, () => build.Result);
        }

        var limit = settings.Frames ?? (settings.ThenPlay ? int.MaxValue : 200_000);
        var handedOver = false;
        var fixedStep = settings.Headless || settings.FastForward;
        var (warmWall, warmGame) = (0.0, 0.0);

        // Fast-forwarding without a window, nobody sees the frames: only a screenshot frame is drawn.
        var drawing = !(settings.Headless && settings.FastForward);
        if (!drawing)
        {
            backend.DetachFrom(world);
        }

        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var frames = 0;
        var linger = settings.Headless ? 5 : 90;
        while (frames < limit && linger > 0)
        {
            if (done())
            {
                if (!settings.ThenPlay)
                {
                    linger--;
                }
                else if (!handedOver)
                {
                    // The scripted part is over: its line goes out now and the player's mouse takes the board.
                    handedOver = true;
                    EngineLog.WriteToConsole = console;
                    EngineLog.Print(result());
                    world.InputSource = RaylibInputDevice.CreateSource();
                }
            }

            // The last frame is kept: after the finished track, or where --frames cut the run short.
            if (settings.Screenshot is not null && (linger == 1 || frames == limit - 1))
            {
                if (!drawing)
                {
                    backend.AttachTo(world);
                    drawing = true;
                }

                backend.RequestScreenshot();
            }

            if (fixedStep)
            {
                world.Step(1.0 / 60.0);
                if (!settings.Headless && world.Input.CloseRequested)
                {
                    break;
                }
            }
            else
            {
                var now = clock.Elapsed.TotalSeconds;
                world.Step(now - last);
                last = now;
                if (world.Input.CloseRequested)
                {
                    break;
                }
            }

            frames++;
            if (frames == WarmFrames)
            {
                (warmWall, warmGame) = (clock.Elapsed.TotalSeconds, world.Time.TimeAsDouble);
            }
        }

        EngineLog.WriteToConsole = console;
        var wall = clock.Elapsed.TotalSeconds;
        if (!handedOver)
        {
            EngineLog.Print(done() ? result() : $"{settings.Scenario} failed: not finished after {frames} frames");
        }
        if (settings.FastForward)
        {
            EngineLog.Print(string.Create(CultureInfo.InvariantCulture,
                $"{settings.Scenario}: {frames} frames, game time {world.Time.TimeAsDouble:0.0} s in {wall:0.00} s wall, {world.Time.TimeAsDouble / Math.Max(wall, 1e-6):0} game seconds per wall second ({(world.Time.TimeAsDouble - warmGame) / Math.Max(wall - warmWall, 1e-6):0} after the first {WarmFrames} frames)"));
        }

        var shotWritten = settings.Screenshot is null || WriteScreenshot(backend, settings.Screenshot);
        return succeeded() && shotWritten && world.ErrorCount == 0 ? 0 : 1;
    }

    private static int RunHeadless(World world, IRenderBackend backend, int frames, bool screenshot)
    {
        for (var i = 0; i < frames; i++)
        {
            if (screenshot && i == frames - 1)
            {
                backend.RequestScreenshot();
            }

            world.Step(1.0 / 60.0);
        }

        return frames;
    }

    private static int RunWindow(World world, IRenderBackend backend, int? frames, bool screenshot)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var count = 0;
        while (frames is null || count < frames)
        {
            if (screenshot && frames is not null && count == frames - 1)
            {
                backend.RequestScreenshot();
            }

            var now = clock.Elapsed.TotalSeconds;
            world.Step(now - last);
            last = now;
            count++;
            if (world.Input.CloseRequested || (world.Input.GetKeyDown(Key.Escape) && world.FindObjectOfType<QuitOnEscape>() is not null))
            {
                break;
            }
        }

        if (screenshot && backend.LastScreenshot is null)
        {
            // Closed before the asked-for frame: keep the frame the player last saw.
            backend.RequestScreenshot();
            world.Step(clock.Elapsed.TotalSeconds - last);
        }

        return count;
    }

    private static bool WriteScreenshot(IRenderBackend backend, string path)
    {
        if (backend.LastScreenshot is not { } shot)
        {
            EngineLog.Print($"No frame was kept, so no screenshot was written to '{path}'.");
            return false;
        }

        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        shot.SavePng(path);
        return true;
    }

    private static IEnumerable<string> SceneNames(World world)
    {
        foreach (var s in world.Scenes.Registered)
        {
            yield return s.Name;
        }
    }
}
