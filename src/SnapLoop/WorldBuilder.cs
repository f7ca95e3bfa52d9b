using System.Runtime.ExceptionServices;
using SnapLoop.Game.Content.Sound;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Storage;

namespace SnapLoop;

/// <summary>
/// Opens the store and composes the game on a thread of its own while the main thread opens the
/// window. Nothing else touches the world until <see cref="Finish"/> has joined that thread, so
/// the world is handed over whole, as if it had been built on the main thread; its log lines
/// reach whatever capture the starting thread had open.
/// </summary>
internal sealed class WorldBuilder
{
    private readonly GameSettings settings;
    private readonly LogCapture? capture;
    private readonly Thread thread;
    private World? world;
    private ExceptionDispatchInfo? failure;

    private WorldBuilder(GameSettings settings)
    {
        this.settings = settings;
        capture = EngineLog.CurrentCapture;
        thread = new Thread(Build) { IsBackground = true, Name = "SnapLoop world builder" };
    }

    public static WorldBuilder Start(GameSettings settings)
    {
        var builder = new WorldBuilder(settings);
        builder.thread.Start();
        return builder;
    }

    /// <summary>Waits for the world; an exception thrown while building it is thrown here, as it was.</summary>
    public World Finish()
    {
        thread.Join();
        failure?.Throw();
        return world!;
    }

    private void Build()
    {
        EngineLog.JoinCapture(capture);
        World? made = null;
        try
        {
            made = new World(new WorldOptions
            {
                DataFolder = settings.DataDir,
                Clock = TimeProvider.System,
                Prefs = SqlitePrefStore.OpenInFolder(settings.DataDir),
            });
            made.Web.ForceOffline = settings.Offline;
            Game.SnapLoopGame.Compose(made, new Game.GameOptions
            {
                Sounds = new SoundBank(),
                Reachability = new FixedReachability(!settings.Offline),
                Ads = settings.Ads,
            });
            world = made;
        }
        catch (Exception e)
        {
            made?.Dispose();
            failure = ExceptionDispatchInfo.Capture(e);
        }
    }
}
