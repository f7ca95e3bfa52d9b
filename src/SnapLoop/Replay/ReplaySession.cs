using SnapLoop.Game.Replay;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Time;

namespace SnapLoop.Replay;

/// <summary>
/// A recorded or a replayed run: the clock its frames move (the world reads no other), the seed,
/// and the file. Recording, each frame's wall step moves the clock and is written with the input;
/// replaying, the recorded steps move it, so every reading the game makes comes out the same.
/// </summary>
internal sealed class ReplaySession : IDisposable
{
    private readonly string? recordPath;
    private FileStream? file;
    private ReplayWriter? writer;

    private ReplaySession(ReplayHeader header, string? recordPath, ReplayRecording? recording)
    {
        Header = header;
        this.recordPath = recordPath;
        Recording = recording;
        Clock = new ManualTimeProvider(new DateTimeOffset(header.StartUtcTicks, TimeSpan.Zero), header.Zone());
    }

    public ReplayHeader Header { get; }

    public ManualTimeProvider Clock { get; }

    /// <summary>The recording played back; null while recording.</summary>
    public ReplayRecording? Recording { get; }

    /// <summary>A recording of this run to <paramref name="path"/>, its clock starting at the system's time and local offset.</summary>
    public static ReplaySession ForRecording(GameSettings settings, string path)
    {
        var now = TimeProvider.System.GetUtcNow();
        return new ReplaySession(new ReplayHeader
        {
            StartUtcTicks = now.UtcTicks,
            ZoneOffsetMinutes = (int)TimeZoneInfo.Local.GetUtcOffset(now).TotalMinutes,
            Width = settings.Width,
            Height = settings.Height,
            LoadingSeconds = settings.LoadingSeconds,
            OfflineEarningsCapHours = settings.OfflineEarningsCapHours,
            Ads = settings.Ads,
            StartScene = settings.StartScene,
        }, path, null);
    }

    /// <summary>Reads and checks the recording at <paramref name="path"/>; throws <see cref="ReplayFormatException"/> with the one line to show.</summary>
    public static ReplaySession ForReplay(string path)
    {
        if (InputFileProblem(path, "--replay") is { } problem)
        {
            throw new ReplayFormatException(problem);
        }

        var recording = ReplayRecording.Load(path);
        return new ReplaySession(recording.Header, null, recording);
    }

    /// <summary>The settings a replay runs with: the recorded ones that shape the game, headless and offline.</summary>
    public GameSettings Apply(GameSettings settings) => Recording is null
        ? settings with { Offline = true }
        : settings with
        {
            Headless = true,
            Offline = true,
            Width = Header.Width,
            Height = Header.Height,
            LoadingSeconds = Header.LoadingSeconds,
            OfflineEarningsCapHours = Header.OfflineEarningsCapHours,
            Ads = Header.Ads,
            Scene = Header.StartScene,
            Frames = Recording.FrameCount,
        };

    /// <summary>The world's input source: the recording, or a writer passing <paramref name="device"/>'s input on as it records it.</summary>
    public IInputSource? InputFor(IInputSource? device, int seed)
    {
        if (Recording is not null)
        {
            return Recording;
        }

        file = new FileStream(recordPath!, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        writer = new ReplayWriter(file, Header with { Seed = seed }, device);
        return writer;
    }

    /// <summary>The step of frame <paramref name="index"/> (from 0): the recorded one when replaying, else <paramref name="measured"/>.</summary>
    public double StepFor(int index, double measured)
    {
        var step = Recording is not null && index < Recording.FrameCount ? Recording.StepOf(index) : measured;
        Clock.Advance(TimeSpan.FromSeconds(Math.Max(step, 0)));
        writer?.BeginFrame(step);
        return step;
    }

    /// <summary>Ends the recording (frame count, end mark) before the world closes.</summary>
    public void Finish()
    {
        writer?.Finish();
        file?.Dispose();
        file = null;
    }

    public void Dispose() => Finish();

    /// <summary>Why the file a run is to read at <paramref name="path"/> cannot be read, or null.</summary>
    public static string? InputFileProblem(string path, string flag)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0', StringComparison.Ordinal))
        {
            return $"{flag} '{path}' is not a usable path (empty or with a NUL character).";
        }

        return PathChecks.KindOf(path) switch
        {
            FileKind.RegularFile => null,
            FileKind.Folder => $"{flag} '{path}' is a folder, not a recording.",
            FileKind.Special => $"{flag} '{path}' is a device or pipe, not a recording.",
            FileKind.TooLong => $"{flag} '{path}' is too long a path.",
            _ => $"{flag} '{path}' does not exist.",
        };
    }
}
