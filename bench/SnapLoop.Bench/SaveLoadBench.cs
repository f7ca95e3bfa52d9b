/*
 * Times saves, loads and work-file writes on a laid track, then checks that killing a process
 * while it saves leaves the track file whole. Run is also the entry point of the child: KillTest
 * starts this program again with the arguments "scenario saveload writer FOLDER", and Run hands
 * over to Writer, which loops until it is killed. Parent and child exchange no track data; both
 * call Versions and rely on getting the same bytes. The exit code comes from the kill test, while
 * the timings are only printed.
 */
using System.Diagnostics;
using System.Globalization;
using SnapLoop.Game;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Storage;
using SnapLoop.Platform.Diagnostics;

namespace SnapLoop.Bench;

/// <summary>
/// The saved-track file on a board of 200 laid pieces: the median time of a save (the file, the
/// preview and the store flush), of a load (read with every check and spawn), of the work file
/// kept after a lay, and the file's size; then a kill test: a child process saving the track
/// again and again, alternating two versions, is killed with SIGKILL at random moments, and after
/// every kill the track file must be exactly one of the two versions, never torn.
/// </summary>
public static class SaveLoadBench
{
    private const string BareBoard = "Bare Board";
    private const string FileName = "Map 1.xml";

    /// <summary>Arguments: pieces (200), timed repetitions (30), kill runs (200).</summary>
    [Scenario("saveload", "a 200-piece track: median save and load ms and file size; 200 SIGKILLs of a child saving in a loop, the file never torn")]
    public static int Run(string[] args)
    {
        // Checked before the numbers are parsed, because the child's first argument is a word.
        // Without a folder after it, "writer" would reach int.Parse and throw.
        if (args.Length >= 2 && args[0] == "writer")
        {
            return Writer(args[1]);
        }

        var pieces = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        var repeats = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var kills = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 200;
        EngineLog.WriteToConsole = false;
        Timings(pieces, repeats);
        return KillTest(kills);
    }

    private static void Timings(int pieces, int repeats)
    {
        using var host = new GameHost(new GameHostOptions { UseSqliteStore = true });
        var events = SnapLoopGame.Compose(host.World).Events;
        host.World.Scenes.Register(BareBoard, 0, (w, _) => BoardScene.Build(w, events));
        host.World.Scenes.LoadSceneNow(BareBoard);
        var gm = host.World.FindObjectOfType<GameManager>()!;
        host.Step();
        events.OnPlacedStartPieceEvent.Raise();
        var built = Stopwatch.StartNew();
        TrackDragScenario.LaySnake(host, gm, pieces);
        var layMs = built.Elapsed.TotalMilliseconds;
        var files = gm.saveAndLoadTrack!;

        var work = Median(repeats, files.KeepWorkInProgress);
        // The frame step is part of the timed action, so work that a save leaves to the next frame
        // is counted, along with the cost of that frame.
        var save = Median(repeats, () =>
        {
            files.SaveToXML();
            host.Step();
        });
        // Looked up after the saves, since the length of a missing file throws. FileName has to
        // match the name under which SaveToXML stores this track.
        var path = Path.Combine(TrackFile.TracksFolder(host.World), FileName);
        var size = new FileInfo(path).Length;
        // A refused read ends the run with the reader's message; otherwise its short time would
        // pass for a fast read.
        var read = Median(repeats, () =>
        {
            if (!TrackFile.TryReadFile(path, out _, out var problem))
            {
                throw new InvalidOperationException(problem);
            }
        });

        // A load lays the file's pieces over the board's (as a rebuild's load does), then the old ones go at the frame's end.
        GameManager.isReConstruct = true;
        // The step is passed as the action between repetitions, so clearing the old pieces stays
        // off the clock and they do not pile up from one load to the next.
        var load = Median(repeats, () =>
        {
            TrackFile.TryReadFile(path, out var data, out _);
            files.SpawnPieces(data!);
        }, host.Step);
        // The flag is static and would outlive this host, so it is reset here.
        GameManager.isReConstruct = false;
        host.Step();

        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"saveload: {gm.trackPieces.Count - 1} pieces laid in {layMs:0} ms (a work file kept after each), {repeats} repetitions"));
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"  file: {size} bytes ({size / 1024.0:0.0} KiB; the reader's cap is {TrackFile.MaxBytes / (1024 * 1024)} MiB, {TrackFile.MaxBytes / (double)size:0} times more)"));
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"  save (file, 80x80 preview, store flush): median {save:0.00} ms"));
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"  load (read with checks + spawn {pieces} pieces): median {load:0.00} ms; the read alone {read:0.00} ms"));
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"  work file after a lay: median {work:0.00} ms"));
    }

    /// <summary>
    /// Runs the action once untimed and then the given number of times, with the optional second
    /// action after each run and off the clock. The action therefore runs repeats + 1 times.
    /// </summary>
    private static double Median(int repeats, Action action, Action? between = null)
    {
        action();
        between?.Invoke();
        var times = new double[repeats];
        for (var i = 0; i < repeats; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            between?.Invoke();
        }

        Array.Sort(times);
        // For 30 runs this is index 15, the upper of the middle two. At least one repetition is
        // needed, as an empty array has no such index.
        return times[repeats / 2];
    }

    /// <summary>Two versions of a track that differ in length and content.</summary>
    private static (byte[] A, byte[] B) Versions()
    {
        // Version A is 200 pieces at x 0 and B is 150 at x 0.25, so a file that mixes the two, or
        // keeps a longer version's tail, matches neither. Nothing here is random, which lets
        // parent and child build equal versions; Encode has to give the same bytes in both
        // processes.
        static Data Track(int n, float offset)
        {
            var d = new Data();
            for (var i = 0; i < n; i++)
            {
                d.gameObjectList.Add(new SavableObject
                {
                    name = i % 7 == 6 ? "Curve_Right" : "Straight",
                    transform = new TransformComponent { position = new SavedVector3(new(offset, 0f, i * 4f)), rotation = new SavedQuaternion(System.Numerics.Quaternion.Identity) },
                });
            }

            return d;
        }

        return (TrackFile.Encode(Track(200, 0f)), TrackFile.Encode(Track(150, 0.25f)));
    }

    /// <summary>The child: saves the two versions in turn, as fast as it can, until it is killed.</summary>
    private static int Writer(string folder)
    {
        var (a, b) = Versions();
        var tracks = Path.Combine(folder, "Tracks");
        var backups = Path.Combine(folder, TrackFile.BackupsFolderName);
        // Releases the parent, which blocks on this line. Both versions are encoded by now, so the
        // time until the kill is spent saving.
        EngineLog.Print("ready");
        for (var i = 0; ; i++)
        {
            // Starts with b because the parent has already stored a, so the first save of the
            // first child changes the file.
            TrackFile.WriteTrack(tracks, backups, FileName, i % 2 == 0 ? b : a);
        }
    }

    /// <summary>
    /// Starts one child per run, kills it and compares the track file with both versions.
    /// </summary>
    private static int KillTest(int runs)
    {
        var (a, b) = Versions();
        var folder = Path.Combine(Path.GetTempPath(), "snaploop-kill-" + Guid.NewGuid().ToString("N"));
        var tracks = Path.Combine(folder, "Tracks");
        var backups = Path.Combine(folder, TrackFile.BackupsFolderName);
        // Puts a whole file in place first, so there is one to read even if a child dies before
        // its first save is done.
        TrackFile.WriteTrack(tracks, backups, FileName, a);
        // The fixed seed repeats the same list of waits in each test; the exact point of a kill
        // still depends on scheduling.
        var random = new Platform.Randomness.RandomSource(7);
        int torn = 0, asA = 0, asB = 0, leftovers = 0, strays = 0;
        var clock = Stopwatch.StartNew();
        for (var run = 0; run < runs; run++)
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // Under the dotnet host the process path is the host itself, which needs the assembly
            // as its first argument. A program started by its own executable needs no such
            // argument.
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
            {
                start.ArgumentList.Add(typeof(SaveLoadBench).Assembly.Location);
            }

            foreach (var arg in new[] { "scenario", "saveload", "writer", folder })
            {
                start.ArgumentList.Add(arg);
            }

            using var child = Process.Start(start)!;
            // Waits for the child's first line, which keeps its start-up time out of the delay
            // below.
            child.StandardOutput.ReadLine();
            var wait = Stopwatch.StartNew();
            // A draw of 25 becomes 0.025 seconds.
            var until = random.Range(0, 60) / 1000.0;
            while (wait.Elapsed.TotalSeconds < until)
            {
                Thread.SpinWait(1000);
            }

            child.Kill();
            // Kill does not wait for the process to end, so this makes sure the child has stopped
            // writing before the file is read.
            child.WaitForExit();
            var now = File.ReadAllBytes(Path.Combine(tracks, FileName));
            if (now.AsSpan().SequenceEqual(a))
            {
                asA++;
            }
            else if (now.AsSpan().SequenceEqual(b))
            {
                asB++;
            }
            else
            {
                torn++;
            }

            // Both totals add up what is seen after each run, so a file that survives several runs
            // is counted each time. The one taken off the strays is the track file itself.
            leftovers += Directory.GetFiles(backups, "*.tmp").Length;
            strays += Directory.GetFiles(tracks).Length - 1;
        }

        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"kill test: {runs} child processes saving in a loop killed with SIGKILL after 0-60 ms of saving ({clock.Elapsed.TotalSeconds:0} s)"));
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"  track file afterwards: {asA} times the first version, {asB} times the second, {torn} torn (goal 0)"));
        EngineLog.Print(string.Create(CultureInfo.InvariantCulture, $"  temporary files left by a kill (in the backups folder, cleared by the next save): {leftovers} seen in total; other files in the tracks folder: {strays}"));
        Directory.Delete(folder, recursive: true);
        // Leftover temporary files are reported but do not fail the test; a torn track or a stray
        // file does.
        return torn == 0 && strays == 0 ? 0 : 1;
    }
}
