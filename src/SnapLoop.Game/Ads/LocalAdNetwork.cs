using SnapLoop.Platform.Core;
using SnapLoop.Platform.Randomness;

namespace SnapLoop.Game.Ads;

/// <summary>
/// The game's own ads service: no outside network, only house videos played on a full-screen
/// overlay. Once initialised, every placement it serves loads for a short while of game time and
/// is then ready; a shown placement loads again as soon as it has ended. It lives across scene loads.
/// Two hooks let tests and troubleshooting make a placement fail to load, or make its next video fail.
/// </summary>
public sealed class LocalAdNetwork : Component, IAdsService
{
    public const string ObjectName = "Local Ad Network";

    /// <summary>A placement loads for a time drawn between these two (game seconds).</summary>
    public const float MinLoadSeconds = 0.5f;
    public const float MaxLoadSeconds = 1.5f;

    /// <summary>How long a placement that failed to load waits before it tries again.</summary>
    public const float RetrySeconds = 3f;

    private readonly List<Placement> placements = new();
    private readonly List<IAdsListener> listeners = new();
    private RandomSource? loadTimes;

    /// <summary>The overlay that plays the videos.</summary>
    public AdOverlay? overlay;

    /// <summary>The game id the service was initialised with; null before.</summary>
    public string? GameId { get; private set; }

    public bool TestMode { get; private set; }

    public bool IsInitialized => GameId is not null;

    /// <summary>The placement being shown, or null.</summary>
    public string? Showing { get; private set; }

    /// <summary>Loads that have failed so far, over every placement.</summary>
    public int LoadFailures { get; private set; }

    /// <summary>
    /// Makes the network of this world, on a root of its own with its overlay, serving the game's
    /// four placements. Nothing loads until the service is initialised.
    /// </summary>
    public static LocalAdNetwork Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var obj = world.CreateObject(ObjectName);
        var network = obj.AddComponent<LocalAdNetwork>();
        world.DontDestroyOnLoad(obj);
        network.overlay = AdOverlay.Build(world, network);
        foreach (var id in new[] { AdManager.videoID, AdManager.rewardedID, AdManager.bannerID, AdManager.arID })
        {
            network.placements.Add(new Placement(id));
        }

        // A source of its own: drawing load times from the world's would change every other draw of a seeded run.
        network.loadTimes = new RandomSource(world.Random.Seed ^ 0x5AD5);
        world.SetService(network);
        return network;
    }

    /// <summary>The world's network, or null when the world has none.</summary>
    public static LocalAdNetwork? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var network = world.FindService<LocalAdNetwork>();
        return network.IsAlive() ? network : null;
    }

    public void Initialize(string gameId, bool testMode)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        if (IsInitialized)
        {
            return;
        }

        GameId = gameId;
        TestMode = testMode;
        foreach (var p in placements)
        {
            StartLoading(p);
        }
    }

    public void AddListener(IAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!listeners.Contains(listener))
        {
            listeners.Add(listener);
        }
    }

    public void RemoveListener(IAdsListener listener) => listeners.Remove(listener);

    public bool IsReady(string placementId) => Find(placementId) is { State: PlacementState.Ready };

    public void Show(string placementId)
    {
        var p = Find(placementId);
        if (p is not { State: PlacementState.Ready } || Showing is not null || !overlay.IsAlive())
        {
            ReportFinished(placementId, ShowResult.Failed);
            return;
        }

        p.State = PlacementState.Showing;
        Showing = placementId;
        var fails = p.FailNextVideo;
        p.FailNextVideo = false;
        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i].OnAdsStarted(placementId);
        }

        overlay.Play(placementId, placementId == AdManager.rewardedID, fails);
    }

    /// <summary>While set, every load of the placement fails (and is tried again every few seconds).</summary>
    public void SetLoadFails(string placementId, bool fails)
    {
        var p = Find(placementId) ?? throw new ArgumentException("No placement named " + placementId, nameof(placementId));
        p.LoadFails = fails;
        if (fails && p.State == PlacementState.Ready)
        {
            StartLoading(p);
        }
    }

    /// <summary>The next video of the placement starts, cannot be played, and ends as failed.</summary>
    public void FailNextVideo(string placementId)
    {
        var p = Find(placementId) ?? throw new ArgumentException("No placement named " + placementId, nameof(placementId));
        p.FailNextVideo = true;
    }

    /// <summary>The overlay's report of how the shown video ended; the placement loads again.</summary>
    internal void Ended(string placementId, ShowResult result)
    {
        Showing = null;
        if (Find(placementId) is { } p)
        {
            StartLoading(p);
        }

        ReportFinished(placementId, result);
    }

    protected override void Update()
    {
        if (!IsInitialized)
        {
            return;
        }

        var now = Time.Time;
        for (var i = 0; i < placements.Count; i++)
        {
            var p = placements[i];
            if (p.State != PlacementState.Loading || now < p.ReadyAt)
            {
                continue;
            }

            if (p.LoadFails)
            {
                LoadFailures++;
                p.ReadyAt = now + RetrySeconds;
                for (var k = 0; k < listeners.Count; k++)
                {
                    listeners[k].OnAdsError(p.LoadFailedMessage);
                }

                continue;
            }

            p.State = PlacementState.Ready;
            for (var k = 0; k < listeners.Count; k++)
            {
                listeners[k].OnAdsReady(p.Id);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (overlay.IsAlive())
        {
            World.Destroy(overlay.SceneObject);
        }
    }

    private void StartLoading(Placement p)
    {
        p.State = PlacementState.Loading;
        p.ReadyAt = Time.Time + (loadTimes?.Range(MinLoadSeconds, MaxLoadSeconds) ?? MaxLoadSeconds);
    }

    private void ReportFinished(string placementId, ShowResult result)
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            listeners[i].OnAdsFinished(placementId, result);
        }
    }

    private Placement? Find(string placementId)
    {
        foreach (var p in placements)
        {
            if (p.Id == placementId)
            {
                return p;
            }
        }

        return null;
    }

    private enum PlacementState
    {
        Loading,
        Ready,
        Showing,
    }

    private sealed class Placement(string id)
    {
        public string Id { get; } = id;

        public string LoadFailedMessage { get; } = "Placement " + id + " failed to load";

        public PlacementState State { get; set; } = PlacementState.Loading;

        public float ReadyAt { get; set; } = float.MaxValue;

        public bool LoadFails { get; set; }

        public bool FailNextVideo { get; set; }
    }
}
