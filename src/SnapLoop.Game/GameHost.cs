using System.Globalization;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Storage;
using SnapLoop.Platform.Time;

namespace SnapLoop.Game;

/// <summary>
/// Runs the game's world without a window: a fixed frame time on a manual clock, scripted input,
/// an in-memory or SQLite store and a data folder of its own. Tests, scenarios and the headless
/// executable drive the game through it.
/// </summary>
public sealed class GameHost : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly bool ownsDataFolder;

    public GameHost(GameHostOptions? options = null)
    {
        options ??= new GameHostOptions();
        ownsDataFolder = options.DataFolder is null;
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "snaploop-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataFolder);
        Clock = options.Clock ?? new ManualTimeProvider(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));
        Input = new ScriptedInputSource();
        FrameSeconds = options.FrameSeconds;
        World = new World(new WorldOptions
        {
            Clock = Clock,
            Seed = options.Seed,
            Prefs = options.Prefs ?? (options.UseSqliteStore ? Backups.StoreOpener.Open(DataFolder, Clock) : new MemoryPrefStore()),
            DataFolder = DataFolder,
            InputSource = Input,
            ThrowOnComponentError = options.ThrowOnComponentError,
        });
    }

    public World World { get; }

    public ManualTimeProvider Clock { get; }

    public ScriptedInputSource Input { get; }

    public string DataFolder { get; }

    public double FrameSeconds { get; set; }

    public PrefStore Prefs => World.Prefs;

    /// <summary>Runs one frame and moves the device clock by the same time.</summary>
    public void Step()
    {
        Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        World.Step(FrameSeconds);
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds (checked before each frame); false when it never did within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    /// <summary>
    /// Steps until the condition holds (checked before each frame) and returns the frames it took;
    /// throws a <see cref="TimeoutException"/> that names what was awaited and how long when it
    /// never did within <paramref name="maxFrames"/>.
    /// </summary>
    public int WaitUntil(string description, Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        if (condition())
        {
            return maxFrames;
        }

        throw new TimeoutException(string.Create(CultureInfo.InvariantCulture,
            $"Waited {maxFrames} frames ({maxFrames * FrameSeconds:0.##} s of game time) for {description}, in vain."));
    }

    /// <summary>Steps until the scripted input has been played.</summary>
    public void PlayInput(int extraFrames = 1)
    {
        while (!Input.IsIdle)
        {
            Step();
        }

        Step(extraFrames);
    }

    public void Dispose()
    {
        World.Dispose();
        if (ownsDataFolder)
        {
            try
            {
                Directory.Delete(DataFolder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
