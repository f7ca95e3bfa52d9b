using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy.WelcomeBack;

/// <summary>
/// Keeps the island's driven cars earning while the game is closed. While the board runs it
/// measures how fast the cars a driver drives lap and what a lap pays, and stamps the time every
/// few seconds and at exit; on the board's first frame it pays the laps the drivers would have
/// driven since the last stamp (held to the cap) and shows what they earned. Experience is not
/// paid for those laps. Every frame only counts time; keys are made once per island.
/// </summary>
public sealed class WelcomeBackTracker : GameSystem
{
    /// <summary>How often the "last seen" stamp is written while the board runs.</summary>
    public const float StampSeconds = 5f;

    /// <summary>Weight of the newest lap in a car's running averages.</summary>
    public const float NewLapWeight = 0.25f;

    public SceneObject? Dialogue;
    public Label? Line;

    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<CarRate> rates = new();
    private float sinceStamp;
    private string keysFor = string.Empty;
    private string lastSeenKey = string.Empty;
    private string lapsPerHourKey = string.Empty;
    private string coinsPerLapKey = string.Empty;
    private Action<World>? onDisposing;

    /// <summary>What the start paid; <see cref="OfflineEarning.None"/> when it paid nothing.</summary>
    public OfflineEarning Paid { get; private set; } = OfflineEarning.None;

    /// <summary>Laps an hour of the driven cars measured this session (0 before a driven lap).</summary>
    public float LapsPerHour { get; private set; }

    /// <summary>Coins a driven lap paid this session, on average.</summary>
    public float CoinsPerLap { get; private set; }

    public static long ToStamp(DateTimeOffset time) => (long)Math.Floor((time - Epoch).TotalSeconds);

    public static DateTimeOffset FromStamp(long stamp) => Epoch.AddSeconds(stamp);

    /// <summary>The stored key of the island's "last seen" stamp.</summary>
    public static string LastSeenKey(string mapName) => PlayerPrefNames.ForMap(PlayerPrefNames.WelcomeBackLastSeenIn, mapName);

    /// <summary>A lap was paid: kept when a driver drove it.</summary>
    public void LapPaid(NewCarController? car, float lapSeconds, int coins)
    {
        if (car is null || !car.IsDriverAdded || !(lapSeconds > 0f) || !float.IsFinite(lapSeconds))
        {
            return;
        }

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
        EnsureKeys();
        var prefs = World.Prefs;
        prefs.SetFloat(lapsPerHourKey, LapsPerHour);
        prefs.SetFloat(coinsPerLapKey, CoinsPerLap);
    }

    /// <summary>Puts the dialogue away; the coins were paid when it opened.</summary>
    public void Collect()
    {
        Dialogue?.SetActive(false);
        GameManager.IsDialogue = false;
    }

    /// <summary>Writes the "last seen" stamp now.</summary>
    public void Stamp()
    {
        if (lastSeenKey.Length == 0)
        {
            EnsureKeys();
        }

        var stamp = ToStamp(World.Clock.GetUtcNow());
        World.Prefs.SetInt(lastSeenKey, (int)Math.Clamp(stamp, int.MinValue, int.MaxValue));
        sinceStamp = 0f;
    }

    protected override void Start()
    {
        EnsureKeys();
        var prefs = World.Prefs;
        if (prefs.HasKey(lastSeenKey))
        {
            var cap = WelcomeBackSettings.Of(World).OfflineEarningsCapHours;
            Paid = OfflineEarning.Compute(
                FromStamp(prefs.GetInt(lastSeenKey)),
                World.Clock.GetUtcNow(),
                cap,
                prefs.GetFloat(lapsPerHourKey),
                prefs.GetFloat(coinsPerLapKey));
        }

        // Stamped before anything can go wrong below, so the same absence is never paid twice.
        Stamp();
        onDisposing ??= _ => Stamp();
        World.Disposing += onDisposing;
        if (Paid.IsNothing)
        {
            return;
        }

        coinsManager?.AddCoin((int)Paid.Coins);
        if (Line.IsAlive())
        {
            Line.text = WelcomeBackText.Format(Paid);
        }

        if (Dialogue.IsAlive())
        {
            Dialogue.SetActive(true);
            Dialogue.Transform.SetAsLastSibling();
            GameManager.IsDialogue = true;
        }
    }

    protected override void Update()
    {
        sinceStamp += Time.UnscaledDeltaTime;
        if (sinceStamp >= StampSeconds)
        {
            EnsureKeys();
            Stamp();
        }
    }

    protected override void OnDisable()
    {
        // Leaving the board (another scene, or the game closing) is the last time it was seen.
        if (!string.IsNullOrEmpty(lastSeenKey))
        {
            Stamp();
        }

        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (onDisposing is not null)
        {
            World.Disposing -= onDisposing;
        }

        base.OnDestroy();
    }

    private void EnsureKeys()
    {
        var map = GameManager.MapName;
        if (ReferenceEquals(keysFor, map) && lastSeenKey.Length > 0)
        {
            return;
        }

        keysFor = map;
        lastSeenKey = LastSeenKey(map);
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
