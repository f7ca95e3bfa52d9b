using SnapLoop.Game.Economy;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Storage;
using SnapLoop.Platform.Time;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Economy;

/// <summary>
/// A headless world with the battery display on a canvas and a remote configuration whose fetches
/// bring this session's values, the four energy values (10 units, 10 at first, 600 s a unit, 1 a
/// start), unless told otherwise.
/// A second bed over the same store and a later clock is the game opened again.
/// </summary>
internal sealed class EnergyBed : IDisposable
{
    public EnergyBed(PrefStore? prefs = null, DateTimeOffset? start = null, bool remoteValues = true, Action<EnergyManager>? scene = null)
    {
        Host = new GameHost(new GameHostOptions
        {
            Prefs = prefs ?? new MemoryPrefStore(),
            Clock = new ManualTimeProvider(start ?? new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero)),
        });
        Remote = new LocalRemoteConfigClient(Host.World);
        if (remoteValues)
        {
            Remote.Origin = ConfigOrigin.Remote;
            Remote.SetInt(EnergyManager.MaximumEnergyKey, 10);
            Remote.SetInt(EnergyManager.InitialEnergyKey, 10);
            Remote.SetInt(EnergyManager.EnergyRestoreDurationKey, 600);
            Remote.SetInt(EnergyManager.EnergyRequirePerGameKey, 1);
        }

        SnapLoopGame.Compose(Host.World, new GameOptions { RemoteConfig = Remote });
        var canvas = UiFactory.CreateCanvas(Host.World, "Canvas");
        Energy = BatteryDisplay.Create(canvas.Transform, 10, scene);
    }

    public GameHost Host { get; }

    public LocalRemoteConfigClient Remote { get; }

    public EnergyManager Energy { get; }

    public PrefStore Prefs => Host.Prefs;

    public DateTime Now => Host.World.Now;

    public string Timer => Energy.textTimer!.text;

    public int CellsShown => Energy.batteryCells.Count(c => c!.ActiveSelf);

    public bool NoticeShown => Energy.textAnimation!.ActiveSelf;

    public string NoticeText => Energy.textAnimation!.GetComponentInChildren<Label>(includeInactive: true)!.text;

    public DateTime Stored(string key) => DateTime.Parse(Prefs.GetString(key), System.Globalization.CultureInfo.CurrentCulture);

    /// <summary>Moves the device clock by a span in one frame, as a game left running in the background.</summary>
    public void Pass(TimeSpan span)
    {
        Host.Clock.Advance(span);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
