using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Game.WorldMap;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Storage;
using SnapLoop.Platform.Time;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.WorldMap;

/// <summary>
/// The world map scene as the game composes it, on a store seeded before the scene loads. The
/// clock and the network can be set for the map; Play is counted instead of loading the board
/// unless <paramref name="loadBoard"/>.
/// </summary>
internal sealed class WorldMapBed : IDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public WorldMapBed(Action<PrefStore>? seed = null, GameHostOptions? options = null, bool online = true, IRewardedVideo? video = null, bool loadBoard = false)
    {
        Host = new GameHost(options ?? new GameHostOptions());
        World.InputSource = Host.Input;
        SnapLoopGame.Compose(World, new GameOptions { Reachability = Network });
        Network.IsReachable = online;
        // A video that always grants unless a test brings its own: the ad manager's real videos
        // load over game time, which the map's tests do not wait for.
        WorldMapServices.Of(World).RewardedVideo = video ?? new GrantingRewardedVideo();

        seed?.Invoke(Prefs);
        World.Scenes.LoadSceneNow(WorldMapScene.SceneName);
        Host.Step();
        Map = World.FindObjectOfType<MapController>()!;
        if (!loadBoard)
        {
            Map.OnPlayIsland = name => Played.Add(name);
        }
    }

    public GameHost Host { get; }

    public World World => Host.World;

    public PrefStore Prefs => Host.Prefs;

    public FixedReachability Network { get; } = new(true);

    public MapController Map { get; }

    public List<string> Played { get; } = new();

    public MapProperties Island => Map.CurrentIsland!;

    public int Coins => Prefs.GetInt(PlayerPrefNames.OwnedCoins);

    public static string StateKey(string map) => map + PlayerPrefNames.IslandState;

    /// <summary>Seeds coins, level and, when given, a stored state (and for a waiting island a purchase at <paramref name="boughtAt"/>).</summary>
    public static Action<PrefStore> Seeded(int coins, int level, string? map = null, IslandStates? state = null, DateTime? boughtAt = null) => prefs =>
    {
        prefs.SetInt(PlayerPrefNames.OwnedCoins, coins);
        prefs.SetInt(PlayerPrefNames.CurrentPlayerLevel, level);
        prefs.SetInt(PlayerPrefNames.FirstTimeLoaded, 1);
        if (map is not null && state is { } s)
        {
            prefs.SetInt(StateKey(map), (int)s);
        }

        if (map is not null && boughtAt is { } at)
        {
            prefs.SetString(map + PlayerPrefNames.PurchasedOn, at.ToString("G", System.Globalization.CultureInfo.CurrentCulture));
        }
    };

    /// <summary>Brings island <paramref name="index"/> (in carousel order) to the centre with the next arrow, and lets the glide end.</summary>
    public void Centre(int index)
    {
        var list = Map.listCharacter!;
        while (list.IndexOf(Map.currentCharacter!) != index)
        {
            Map.ShowNext();
        }

        Host.WaitUntil("the glide to end", () => Map.isCurrentCharacterRotating, 120);
        Host.Step();
    }

    public Button Button(string name) => World.Find(name)!.GetComponent<Button>()!;

    public bool Shown(string name) => World.Find(name) is { ActiveInHierarchy: true };

    public void Dispose() => Host.Dispose();
}
