using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.WorldMap;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy.WelcomeBack;

/// <summary>
/// Keeps the islands' driven cars earning while the game is closed. One tracker lives as long as
/// the game: on the board it measures how fast the cars a driver drives lap and what a lap pays
/// (kept per island), on every screen it stamps the time every few seconds and at exit, and on the
/// game's first frame it pays every island the laps its drivers would have driven since the last
/// stamp (held to the cap). The first screen that can show a dialogue shows what was earned.
/// Experience is not paid for those laps. Every frame only counts time; keys are made once per island.
/// </summary>
public sealed class WelcomeBackTracker : GameSystem
{
    /// <summary>How often the "last seen" stamp is written while the game runs.</summary>
    public const float StampSeconds = 5f;

    /// <summary>Weight of the newest lap in a car's running averages.</summary>
    public const float NewLapWeight = 0.25f;

    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<CarRate> rates = new();
    private float sinceStamp;
    private bool started;
    private bool shown;
    private string keysFor = string.Empty;
    private string lapsPerHourKey = string.Empty;
    private string coinsPerLapKey = string.Empty;
    private Action<World>? onDisposing;

    /// <summary>The dialogue of the screen showing now (the last one built), or null.</summary>
    public SceneObject? Dialogue { get; private set; }

    public Label? Line { get; private set; }

    /// <summary>What the start paid; <see cref="OfflineEarning.None"/> when it paid nothing.</summary>
    public OfflineEarning Paid { get; private set; } = OfflineEarning.None;

    /// <summary>Laps an hour of the driven cars measured on this island this session (0 before a driven lap).</summary>
    public float LapsPerHour { get; private set; }

    /// <summary>Coins a driven lap paid on this island this session, on average.</summary>
    public float CoinsPerLap { get; private set; }

    public static long ToStamp(DateTimeOffset time) => (long)Math.Floor((time - Epoch).TotalSeconds);

    public static DateTimeOffset FromStamp(long stamp) => Epoch.AddSeconds(stamp);

    /// <summary>The key older versions stamped per island.</summary>
    public static string LastSeenKey(string mapName) => PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackLastSeenIn, mapName);

    /// <summary>Makes the world's tracker, which outlives every scene.</summary>
    public static WelcomeBackTracker Create(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var holder = world.CreateObject(nameof(WelcomeBackTracker));
        world.DontDestroyOnLoad(holder);
        var tracker = holder.AddComponent<WelcomeBackTracker>();
        world.SetService(tracker);
        return tracker;
    }

    /// <summary>The world's tracker, when the game was composed with one.</summary>
    public static WelcomeBackTracker? Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.FindService<WelcomeBackTracker>() is { } t && t.IsAlive() ? t : null;
    }

    /// <summary>
    /// A screen built its dialogue: it is the one shown from now on, and it opens at once when the
    /// earnings of this start have not been shown yet.
    /// </summary>
    public void Attach(SceneObject dialogue, Label line)
    {
        ArgumentNullException.ThrowIfNull(dialogue);
        ArgumentNullException.ThrowIfNull(line);
        Dialogue = dialogue;
        Line = line;
        if (started)
        {
            ShowIfOwed();
        }
    }

    /// <summary>A lap was paid on the open board: kept when a driver drove it.</summary>
    public void LapPaid(NewCarController? car, float lapSeconds, int coins)
    {
        if (car is null || !car.IsDriverAdded || !(lapSeconds > 0f) || !float.IsFinite(lapSeconds))
        {
            return;
        }

        EnsureKeys();
        CarRate? rate = null;
        foreach (var r in rates)
        {
            if (ReferenceEquals(r.Car, car))
            {
                rate = r;
                break;
            }
        }

        if (rate is null)
        {
            rate = new CarRate(car, lapSeconds, coins);
            rates.Add(rate);
        }
        else
        {
            rate.LapSeconds += NewLapWeight * (lapSeconds - rate.LapSeconds);
            rate.Coins += NewLapWeight * (coins - rate.Coins);
        }

        var lapsPerHour = 0f;
        var coinsWeighted = 0f;
        foreach (var r in rates)
        {
            if (!r.Car.IsAlive() || !r.Car.IsDriverAdded)
            {
                continue;
            }

            var perHour = 3600f / r.LapSeconds;
            lapsPerHour += perHour;
            coinsWeighted += perHour * r.Coins;
        }

        LapsPerHour = lapsPerHour;
        CoinsPerLap = lapsPerHour > 0f ? coinsWeighted / lapsPerHour : 0f;
        var prefs = World.Prefs;
        prefs.SetFloat(lapsPerHourKey, LapsPerHour);
        prefs.SetFloat(coinsPerLapKey, CoinsPerLap);
    }

    /// <summary>Puts the dialogue away; the coins were paid when the game started.</summary>
    public void Collect()
    {
        if (Dialogue.IsAlive())
        {
            Dialogue.SetActive(false);
        }

        GameManager.IsDialogue = false;
    }

    /// <summary>Writes the "last seen" stamp now.</summary>
    public void Stamp()
    {
        var stamp = ToStamp(World.Clock.GetUtcNow());
        World.Prefs.SetInt(PlayerPrefNames.WelcomeBackLastSeen, (int)Math.Clamp(stamp, int.MinValue, int.MaxValue));
        sinceStamp = 0f;
    }

    protected override void Start()
    {
        var prefs = World.Prefs;
        if (LastSeen(prefs) is { } lastSeen)
        {
            var cap = WelcomeBackSettings.Of(World).OfflineEarningsCapHours;
            var now = World.Clock.GetUtcNow();
            var total = OfflineEarning.None;
            foreach (var island in IslandCatalog.All)
            {
                var earned = OfflineEarning.Compute(
                    lastSeen,
                    now,
                    cap,
                    prefs.GetFloat(PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackLapsPerHourIn, island.Name)),
                    prefs.GetFloat(PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackCoinsPerLapIn, island.Name)));
                if (!earned.IsNothing)
                {
                    total = new OfflineEarning(earned.Away, total.Laps + earned.Laps, Math.Min(total.Coins + earned.Coins, int.MaxValue));
                }
            }

            Paid = total;
        }

        // Stamped before anything can go wrong below, so the same absence is never paid twice.
        Stamp();
        started = true;
        onDisposing ??= _ => Stamp();
        World.Disposing += onDisposing;
        if (Paid.IsNothing)
        {
            return;
        }

        var coins = World.FindObjectOfType<CoinsManager>();
        if (coins is not null)
        {
            coins.AddCoin((int)Paid.Coins);
        }
        else
        {
            prefs.SetInt(PlayerPrefNames.OwnedCoins, GameManager.SaturatingAdd(prefs.GetInt(PlayerPrefNames.OwnedCoins), (int)Paid.Coins));
        }

        ShowIfOwed();
    }

    protected override void Update()
    {
        sinceStamp += Time.UnscaledDeltaTime;
        if (sinceStamp >= StampSeconds)
        {
            Stamp();
        }
    }

    protected override void OnDestroy()
    {
        if (onDisposing is not null)
        {
            World.Disposing -= onDisposing;
        }

        base.OnDestroy();
    }

    /// <summary>
    /// The game-wide stamp; a store written before there was one has only the islands' own, and
    /// the game was last seen at the newest of them.
    /// </summary>
    private static DateTimeOffset? LastSeen(Platform.Storage.PrefStore prefs)
    {
        if (prefs.HasKey(PlayerPrefNames.WelcomeBackLastSeen))
        {
            return FromStamp(prefs.GetInt(PlayerPrefNames.WelcomeBackLastSeen));
        }

        long? newest = null;
        foreach (var island in IslandCatalog.All)
        {
            var key = LastSeenKey(island.Name);
            if (prefs.HasKey(key))
            {
                var stamp = prefs.GetInt(key);
                newest = newest is null ? stamp : Math.Max(newest.Value, stamp);
            }
        }

        return newest is { } n ? FromStamp(n) : null;
    }

    private void ShowIfOwed()
    {
        if (shown || Paid.IsNothing || !Dialogue.IsAlive())
        {
            return;
        }

        shown = true;
        if (Line.IsAlive())
        {
            Line.text = WelcomeBackText.Format(Paid);
        }

        Dialogue.SetActive(true);
        Dialogue.Transform.SetAsLastSibling();
        GameManager.IsDialogue = true;
    }

    private void EnsureKeys()
    {
        var map = GameManager.MapName;
        if (string.Equals(keysFor, map, StringComparison.Ordinal) && lapsPerHourKey.Length > 0)
        {
            return;
        }

        // Another island's board: its cars are measured afresh.
        keysFor = map;
        rates.Clear();
        LapsPerHour = 0f;
        CoinsPerLap = 0f;
        lapsPerHourKey = PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackLapsPerHourIn, map);
        coinsPerLapKey = PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackCoinsPerLapIn, map);
    }

    private sealed class CarRate(NewCarController car, float lapSeconds, float coins)
    {
        public NewCarController Car { get; } = car;

        public float LapSeconds { get; set; } = lapSeconds;

        public float Coins { get; set; } = coins;
    }
}
