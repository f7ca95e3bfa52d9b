using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Analytics;

/// <summary>
/// A world's three analytics services and the store behind them. An event costs the frame thread
/// its payload and a queue entry; the store's worker writes it. The last events are also kept in
/// memory, to read back what went out.
/// </summary>
public sealed class AnalyticsRecorder
{
    public const string FolderName = "analytics";
    public const string DeviceIdKey = "Analytics_DeviceId";
    public const int RecentCapacity = 64;

    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private readonly World world;
    private readonly AnalyticsEvent?[] recent = new AnalyticsEvent?[RecentCapacity];
    private long recorded;
    private string? deviceId;

    private AnalyticsRecorder(World world)
    {
        this.world = world;
        Folder = Path.Combine(world.DataFolder, FolderName);
        Store = new AnalyticsStore(Folder);
        Attribution = new AttributionSink(this);
        Design = new DesignEventSink(this);
        Events = new EventAnalyticsSink(this);
        world.Disposing += static w => w.FindService<AnalyticsRecorder>()?.Store.Close(CloseTimeout);
    }

    public AttributionSink Attribution { get; }

    public DesignEventSink Design { get; }

    public EventAnalyticsSink Events { get; }

    /// <summary>The analytics folder: beside the saved tracks, never among them.</summary>
    public string Folder { get; }

    /// <summary>Where today's featured car and piece names come from.</summary>
    public IFeaturedItemNames Featured { get; set; } = NoFeaturedItems.Instance;

    /// <summary>
    /// The engine analytics' standard game-start event has gone out. That service counts sessions
    /// by itself and is none of the intake's three, so the start is a mark here and not an event.
    /// </summary>
    public bool GameStarted { get; set; }

    /// <summary>Events recorded in this world so far.</summary>
    public long RecordedCount => recorded;

    /// <summary>
    /// This install's id, sent with every batch: made once and kept in the key-value store, so a
    /// device keeps it across launches. Read on the frame thread, the only one the store is used from.
    /// </summary>
    public string DeviceId
    {
        get
        {
            if (deviceId is not null)
            {
                return deviceId;
            }

            var prefs = world.Prefs;
            var kept = prefs.GetString(DeviceIdKey, string.Empty);
            if (string.IsNullOrEmpty(kept))
            {
                kept = Guid.NewGuid().ToString("D");
                prefs.SetString(DeviceIdKey, kept);
            }

            deviceId = kept;
            return kept;
        }
    }

    internal AnalyticsStore Store { get; }

    public static AnalyticsRecorder Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService(static w => new AnalyticsRecorder(w));
    }

    /// <summary>The last events recorded, oldest first (at most <see cref="RecentCapacity"/>).</summary>
    public List<AnalyticsEvent> RecentEvents()
    {
        var count = (int)Math.Min(recorded, RecentCapacity);
        var list = new List<AnalyticsEvent>(count);
        for (var i = recorded - count; i < recorded; i++)
        {
            list.Add(recent[i % RecentCapacity]!);
        }

        return list;
    }

    /// <summary>Blocks until every event recorded so far is on disk: for shutdown and tests, never a frame.</summary>
    public bool WaitUntilWritten(TimeSpan timeout) => Store.WaitUntilWritten(timeout);

    internal void Record(AnalyticsSink sink, string name, AnalyticsField[] payload)
    {
        var e = new AnalyticsEvent(sink, name, world.Clock.GetUtcNow(), payload);
        recent[recorded % RecentCapacity] = e;
        recorded++;
        Store.Append(e);
    }
}
