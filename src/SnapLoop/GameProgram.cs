using System.Diagnostics;
using System.Globalization;
using SnapLoop.Game.Board;
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.MainMenu;
using SnapLoop.Game.Scenarios;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Audio;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.IO;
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

    public static int Run(string[] args) => Run(args, CancellationToken.None);

    /// <summary>
    /// Runs the game with <paramref name="args"/>; <paramref name="stop"/> ends it as its window's
    /// close button would (the executable ties it to Ctrl+C and SIGTERM). Returns the exit code.
    /// </summary>
    public static int Run(string[] args, CancellationToken stop)
    {
        var code = RunOnce(args, stop, out var settings);

        // The save-load scenario's second half is a relaunch: a new process on the same data folder,
        // started once this one has let go of it.
        if (code == 0 && settings is { Scenario: SaveLoadScenario.ScenarioName, ScenarioPhase: null } && !stop.IsCancellationRequested)
        {
            return Relaunch([.. args, "--scenario-phase", SaveLoadScenario.ReopenPhase], stop);
        }

        return code;
    }

    private static int RunOnce(string[] args, CancellationToken stop, out GameSettings? read)
    {
        read = null;
        var problems = new List<string>();
        GameSettings settings;
        try
        {
            settings = SettingsReader.Read(args, null, problems);
        }
        catch (SettingsException e)
        {
            return Refuse(e.Message);
        }

        read = settings;
        if (settings.Help)
        {
            problems.ForEach(EngineLog.Warning);
            EngineLog.Print(SettingsReader.Help(settings));
            return 0;
        }

        if (PathChecks.DataFolderProblem(settings.DataDir) is { } folderProblem)
        {
            problems.ForEach(EngineLog.Warning);
            return Refuse(folderProblem);
        }

        // Checked now rather than after a long game: the frame is written only at the end.
        if ((settings.Screenshot is { } shot ? PathChecks.OutputFileProblem(shot, "--screenshot") : null) is { } shotProblem)
        {
            return Refuse(shotProblem);
        }

        if ((settings.ReadyFile is { } readyPath ? PathChecks.OutputFileProblem(readyPath, "--ready-file") : null) is { } readyProblem)
        {
            return Refuse(readyProblem);
        }

        if ((settings.Record is { } recordPath ? PathChecks.OutputFileProblem(recordPath, "--record") : null) is { } recordProblem)
        {
            return Refuse(recordProblem);
        }

        Replay.ReplaySession? session = null;
        if (settings.Replay is { } replayPath)
        {
            try
            {
                session = Replay.ReplaySession.ForReplay(replayPath);
            }
            catch (Game.Replay.ReplayFormatException e)
            {
                return Refuse(e.Message);
            }
        }
        else if (settings.Record is { } recording)
        {
            session = Replay.ReplaySession.ForRecording(settings, recording);
        }

        if (session is not null)
        {
            settings = session.Apply(settings);
        }

        try
        {
            Directory.CreateDirectory(settings.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"The data folder '{settings.DataDir}' cannot be created ({e.Message}).");
        }

        // Taken before anything writes in the folder, the log included: a second copy touches nothing.
        using var folderLock = DataFolderLock.TryAcquire(settings.DataDir, out var inUse, out var lockProblem);
        if (inUse)
        {
            EngineLog.Error($"The data folder '{settings.DataDir}' is in use by another copy of SnapLoop.");
            return DataFolderInUseExitCode;
        }

        if (folderLock is null)
        {
            problems.Add($"The data folder '{settings.DataDir}' cannot be locked ({lockProblem}); a second copy started on it would not be noticed.");
        }

        LogFile log;
        try
        {
            log = LogFile.Open(settings.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only folder still plays: the store says on screen that progress is not saved.
            problems.Add($"The log cannot be written in '{settings.DataDir}' ({e.Message}); logging goes to the terminal only.");
            log = LogFile.TerminalOnly(settings.DataDir);
        }

        var (consoleLevel, console) = (EngineLog.ConsoleLevel, EngineLog.WriteToConsole);
        EngineLog.ConsoleLevel = settings.Verbose ? LogLevel.Info : LogLevel.Warning;
        log.Attach();
        UnhandledExceptionEventHandler elsewhere = (_, e) => CrashElsewhere(e.ExceptionObject, settings.DataDir, log);
        AppDomain.CurrentDomain.UnhandledException += elsewhere;
        try
        {
            problems.ForEach(EngineLog.Warning);
            var code = Play(settings, new FrameChores(new ReadyFile(settings.ReadyFile), log, settings.CrashAtFrame, stop), session, out var prefs);

            // Read after the world closed the store: its last write happens then.
            return code is 0 or 1 && prefs is { ProgressNotSaved: true } ? ProgressNotSavedExitCode : code;
        }
        catch (Exception e)
        {
            EngineLog.WriteToConsole = console;
            return Crash(e, settings.DataDir, log);
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= elsewhere;
            session?.Dispose();
            (EngineLog.ConsoleLevel, EngineLog.WriteToConsole) = (consoleLevel, console);
            log.Dispose();
        }
    }

    /// <summary>The exit code of a setting or path that cannot be used, after its one line.</summary>
    private const int BadSettings = 2;

    private const int NoWindow = 3;

    private const int Crashed = 70;

    private static int Refuse(string message)
    {
        EngineLog.Error(message);
        return BadSettings;
    }

    /// <summary>
    /// An exception nothing else caught: a report in the data folder with the last log lines, one
    /// line naming it, exit code 70. The world and the window were closed on the way out, so the
    /// progress the store held is on disk.
    /// </summary>
    private static int Crash(Exception e, string dataDir, LogFile log)
    {
        var summary = $"{e.GetType().Name}: {FirstLine(e.Message)}";
        var report = WriteCrashReport(e, dataDir, log);
        EngineLog.WriteToLogOnly(LogLevel.Error, $"Crash: {e}");
        EngineLog.Error(report is null
            ? $"SnapLoop crashed ({summary}) and no crash report could be written."
            : $"SnapLoop crashed ({summary}); the crash report is {report}");
        return Crashed;
    }

    /// <summary>An exception on another thread ends the process whatever we do: the report is written first, and the exit code is ours.</summary>
    private static void CrashElsewhere(object exception, string dataDir, LogFile log)
    {
        var e = exception as Exception ?? new InvalidOperationException($"A non-exception was thrown: {exception}");
        Environment.Exit(Crash(e, dataDir, log));
    }

    private static string? WriteCrashReport(Exception e, string dataDir, LogFile log)
    {
        var when = TimeProvider.System.GetUtcNow();
        foreach (var folder in new[] { dataDir, Path.GetTempPath() })
        {
            try
            {
                return CrashReporter.Shared.WriteReport(e, folder, when, log.Tail());
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                EngineLog.WriteToLogOnly(LogLevel.Error, $"The crash report could not be written in '{folder}': {again.Message}");
            }
        }

        return null;
    }

    private static string FirstLine(string text)
    {
        var end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
    }

    /// <summary>
    /// Runs the game again with <paramref name="args"/> as a process of its own (this executable,
    /// or the dotnet host with this assembly); inside a test host, which is no game, in this process.
    /// </summary>
    private static int Relaunch(string[] args, CancellationToken stop)
    {
        var host = Environment.ProcessPath;
        var entry = typeof(GameProgram).Assembly.Location;
        var name = host is null ? string.Empty : Path.GetFileNameWithoutExtension(host);
        if (host is null || (name != "SnapLoop" && name != "dotnet"))
        {
            return RunOnce(args, stop, out _);
        }

        var start = new ProcessStartInfo(host) { UseShellExecute = false };
        if (name == "dotnet")
        {
            start.ArgumentList.Add(entry);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start);
        if (child is null)
        {
            EngineLog.Error("The second process of the save-load scenario could not be started.");
            return 1;
        }

        using var kill = stop.Register(() => child.Kill(entireProcessTree: true));
        child.WaitForExit();
        return child.ExitCode;
    }

    /// <summary>Builds the world, opens the window (or not) and runs the frames the settings ask for.</summary>
    private static int Play(GameSettings settings, FrameChores chores, Replay.ReplaySession? session, out PrefStore? prefs)
    {
        prefs = null;
        if (settings.ExportTrackMap is not null || settings.ImportTrackFile is not null)
        {
            using var tools = WorldBuilder.Start(settings, withService: false).Finish();
            prefs = tools.Prefs;
            return TrackTransfer.Run(tools, settings);
        }

        var scenario = settings.Scenario is { Length: > 0 } ? settings.Scenario : null;
        if (scenario is not null && scenario != PuzzleScenario.ScenarioName && settings.StartScene != settings.ScenarioScene)
        {
            return Refuse($"The {scenario} scenario plays on the {settings.ScenarioScene} scene; '{settings.StartScene}' was asked for.");
        }

        if (Array.IndexOf(Game.SnapLoopGame.SceneNames, settings.StartScene) < 0)
        {
            return Refuse($"No scene named '{settings.StartScene}'. Scenes: {string.Join(", ", Game.SnapLoopGame.SceneNames)}.");
        }

        chores.StartingUp();

        // Opening the window takes a few hundred milliseconds on this thread, where its GL context
        // has to live; the world is built meanwhile on another and handed over once both are done.
        var building = session is null ? WorldBuilder.Start(settings) : WorldBuilder.Start(settings, replayClock: session.Clock, seed: session.Header.Seed);
        try
        {
            return PlayBuilt(building, settings, chores, scenario, session, out prefs);
        }
        finally
        {
            // After the world has closed (and its clients sent what they had): the service stops last.
            building.StopService();
        }
    }

    private static int PlayBuilt(WorldBuilder building, GameSettings settings, FrameChores chores, string? scenario, Replay.ReplaySession? session, out PrefStore? prefs)
    {
        prefs = null;
        IRenderBackend? window = null;
        if (!settings.Headless)
        {
            try
            {
                window = RaylibRenderBackend.Open(new WindowOptions
                {
                    Width = settings.Width,
                    Height = settings.Height,
                    // Fast-forwarding waits for nothing, not even the display.
                    Vsync = settings.Vsync && !settings.FastForward,
                    TargetFps = settings.FastForward ? 0 : settings.TargetFps,
                    Antialiasing = settings.Antialiasing,
                    X = settings.WindowX,
                    Y = settings.WindowY,
                    Fullscreen = settings.Fullscreen,
                });
            }
            catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException)
            {
                building.Finish().Dispose();
                EngineLog.Error(e.Message + " Run with --headless to play without a window.");
                return NoWindow;
            }
        }

        World built;
        try
        {
            built = building.Finish();
        }
        catch
        {
            window?.Dispose();
            throw;
        }

        using var world = built;
        prefs = world.Prefs;
        IRenderBackend backend;
        if (window is null)
        {
            backend = new HeadlessRenderBackend(settings.Width, settings.Height);
        }
        else
        {
            backend = window;
            world.InputSource = scenario is null ? RaylibInputDevice.CreateSource() : null;
            world.Audio.Backend = settings.Mute ? new SilentAudioBackend() : RaylibAudioBackend.Open();
        }

        if (session is not null)
        {
            world.InputSource = session.InputFor(world.InputSource, world.Random.Seed);
        }

        using (backend)
        {
            using var keeper = new WindowKeeper(WindowOf(world, backend, settings), settings.DataDir);
            backend.AttachTo(world);
            if (scenario is not null)
            {
                var code = RunScenario(world, backend, settings, chores);
                backend.DetachFrom(world);
                return code;
            }

            // A board started on its own goes back to the menu's world map too, as in the whole game.
            ScenesManager.BoardReturnScene = MenuScenes.MenuSceneName;
            var readiness = MenuReadiness.Of(world);
            chores.MenuUp = () => readiness.Shown;
            world.Scenes.LoadSceneNow(settings.StartScene);
            var frames = settings.Frames ?? (settings.Headless ? GameSettings.DefaultHeadlessFrames : (int?)null);
            var wall = Stopwatch.StartNew();
            var ran = settings.Headless ? RunHeadless(world, backend, frames!.Value, settings.Screenshot is not null, chores, session) : RunWindow(world, backend, frames, settings.Screenshot is not null, chores, session);

            // Before the world closes: its last store write happens then, alike in the recording and its replay.
            session?.Finish();
            var shotWritten = settings.Screenshot is not null && WriteScreenshot(backend, settings.Screenshot);
            if (settings.Headless)
            {
                var summary = string.Create(CultureInfo.InvariantCulture,
                    $"SnapLoop headless: {ran} frames of '{settings.StartScene}', game time {world.Time.TimeAsDouble:0.00} s, wall {wall.Elapsed.TotalMilliseconds:0} ms, {world.Graphics.RendererCount} renderers, {backend.Stats.DrawCalls} draw calls a frame, {world.ErrorCount} errors");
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

    private static int RunScenario(World world, IRenderBackend backend, GameSettings settings, FrameChores chores)
    {
        var input = new ScriptedInputSource();
        world.InputSource = input;

        // Only the result line goes to the terminal; the log still reaches the crash log.
        var console = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        var firstLaps = settings.Scenario == FirstLapsScenario.ScenarioName;
        var saveLoad = settings.Scenario == SaveLoadScenario.ScenarioName;
        var newcomer = settings.Scenario == NewcomerScenario.ScenarioName;
        var reopening = saveLoad && settings.ScenarioPhase == SaveLoadScenario.ReopenPhase;

        // The newcomer gets only what the game's own first launch hands out.
        if (!newcomer)
        {
            PlayableBoard.GrantStartingPack(world);
        }

        var puzzle = settings.Scenario == PuzzleScenario.ScenarioName;
        if (firstLaps)
        {
            FirstLapsScenario.StockFor(world);
        }
        else if (!reopening && !newcomer && !puzzle)
        {
            BuildLoopScenario.StockFor(world);
        }

        if (newcomer)
        {
            ScenesManager.BoardReturnScene = MenuScenes.MenuSceneName;
        }

        // The puzzle starts where a player starts it, in the level selection.
        world.Scenes.LoadSceneNow(puzzle ? Game.Puzzle.LevelSelectionScene.SceneName : settings.StartScene);
        var holder = world.CreateObject("Scenario");
        Func<bool> done;
        Func<bool> succeeded;
        Func<string> result;
        if (newcomer)
        {
            // The whole game goes from scene to scene: the script goes with it.
            world.DontDestroyOnLoad(holder);
            var whole = holder.AddComponent<NewcomerScenario>();
            whole.input = input;
            whole.KeepRacingSeconds = settings.RaceOnSeconds;
            (done, succeeded, result) = (() => whole.Done, () => whole.Succeeded, () => whole.Reported && whole.KeepRacingSeconds > 0f ? whole.Result + "\n" + whole.MemoryReport() : whole.Result);
        }
        else if (settings.Scenario == ARRaceScenario.ScenarioName)
        {
            var ar = holder.AddComponent<ARRaceScenario>();
            ar.input = input;
            (done, succeeded, result) = (() => ar.Done, () => ar.Succeeded, () => ar.Result);
        }
        else if (puzzle)
        {
            var levels = holder.AddComponent<PuzzleScenario>();
            levels.input = input;
            (done, succeeded, result) = (() => levels.Done, () => levels.Succeeded, () => levels.Result);
        }
        else if (saveLoad)
        {
            var both = holder.AddComponent<SaveLoadScenario>();
            both.input = input;
            both.phase = reopening ? SaveLoadScenario.ReopenPhase : SaveLoadScenario.BuildPhase;
            (done, succeeded, result) = (() => both.Done, () => both.Succeeded, () => both.Result);
        }
        else if (settings.Scenario == StoreScenario.ScenarioName)
        {
            var shop = holder.AddComponent<StoreScenario>();
            shop.input = input;
            (done, succeeded, result) = (() => shop.Done, () => shop.Succeeded, () => shop.Result);
        }
        else if (firstLaps)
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

        var limit = settings.Frames ?? (settings.ThenPlay ? int.MaxValue : 200_000 + (settings.RaceOnSeconds * 60));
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
                    chores.Ready.ScenarioDone();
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
            if (chores.AfterFrame(frames))
            {
                break;
            }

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
            chores.Ready.ScenarioDone();
        }
        if (settings.FastForward)
        {
            EngineLog.Print(string.Create(CultureInfo.InvariantCulture,
                $"{settings.Scenario}: {frames} frames, game time {world.Time.TimeAsDouble:0.0} s in {wall:0.00} s wall, {world.Time.TimeAsDouble / Math.Max(wall, 1e-6):0} game seconds per wall second ({(world.Time.TimeAsDouble - warmGame) / Math.Max(wall - warmWall, 1e-6):0} after the first {WarmFrames} frames)"));
        }

        var shotWritten = settings.Screenshot is null || WriteScreenshot(backend, settings.Screenshot);
        return succeeded() && shotWritten && world.ErrorCount == 0 ? 0 : 1;
    }

    /// <summary>The window port the settings screen changes: the window's own, or one that sizes the headless frame.</summary>
    private static IWindowControl WindowOf(World world, IRenderBackend backend, GameSettings settings)
    {
        IWindowControl control = backend is RaylibRenderBackend shown
            ? shown.Window
            : new HeadlessWindowControl(settings.Width, settings.Height, settings.Vsync, backend as HeadlessRenderBackend);
        world.SetService(control);
        return control;
    }

    private static int RunHeadless(World world, IRenderBackend backend, int frames, bool screenshot, FrameChores chores, Replay.ReplaySession? session)
    {
        for (var i = 0; i < frames; i++)
        {
            if (screenshot && i == frames - 1)
            {
                backend.RequestScreenshot();
            }

            world.Step(session is null ? 1.0 / 60.0 : session.StepFor(i, 1.0 / 60.0));
            if (chores.AfterFrame(i + 1))
            {
                return i + 1;
            }
        }

        return frames;
    }

    private static int RunWindow(World world, IRenderBackend backend, int? frames, bool screenshot, FrameChores chores, Replay.ReplaySession? session)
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
            world.Step(session is null ? now - last : session.StepFor(count, now - last));
            last = now;
            count++;
            if (chores.AfterFrame(count) || world.Input.CloseRequested || QuitRequest.Of(world).Requested || (world.Input.GetKeyDown(Key.Escape) && world.FindObjectOfType<QuitOnEscape>() is not null))
            {
                break;
            }
        }

        if (screenshot && backend.LastScreenshot is null)
        {
            // Closed before the asked-for frame: keep the frame the player last saw.
            backend.RequestScreenshot();
            world.Step(session is null ? clock.Elapsed.TotalSeconds - last : session.StepFor(count, clock.Elapsed.TotalSeconds - last));
        }

        return count;
    }

    private static bool WriteScreenshot(IRenderBackend backend, string path)
    {
        if (backend.LastScreenshot is not { } shot)
        {
            EngineLog.Error($"No frame was kept, so no screenshot was written to '{path}'.");
            return false;
        }

        try
        {
            // Through a file beside it and a rename: a full disk leaves the old screenshot, not half a new one.
            AtomicFile.WriteAllBytes(path, shot.EncodePng());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The screenshot could not be written to '{path}': {e.Message}");
            return false;
        }
    }

    private static IEnumerable<string> SceneNames(World world)
    {
        foreach (var s in world.Scenes.Registered)
        {
            yield return s.Name;
        }
    }
}
