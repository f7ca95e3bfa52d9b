/*
 * Drives whole laps and level-ups through a headless GameManager and checks the coins, experience,
 * lap times, level bar and unlocks that follow. Each test builds a LapBench, sets rates in its
 * configuration, lays pieces, optionally stores a level state, and then signals laps or calls the
 * level-up methods directly. Results are read from three places that must agree: the manager's
 * fields, the stored preferences and the widgets of the level display. Preferences have to be
 * written before Stored or Lap is called, because the manager works from what is stored at that
 * moment.
 */
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Services;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Diagnostics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Progression;

/// <summary>What a lap pays and times, how it fills the level bar, and what a level-up pays and unlocks.</summary>
[Collection(BoardCollection.Name)]
public sealed class LapEarningsTests
{
    /// <summary>
    /// A headless board manager with the coins, the configuration, the level display, the message
    /// line and the buttons a level-up unlocks; laps arrive through the game-flow manager.
    /// </summary>
    private sealed class LapBench : IDisposable
    {
        /// <summary>
        /// Builds the scene in dependency order: the configuration and managers first, then the
        /// canvas and the display that is tied to the game manager, then the objects a level-up
        /// switches on.
        /// </summary>
        public LapBench()
        {
            Host = new GameHost();
            Config = SnapLoopGame.Compose(World).Config!;
            Coins = World.CreateObject("CoinsManager").AddComponent<CoinsManager>();
            Game = World.CreateObject("GameManager").AddComponent<GameManager>();
            Ui = World.CreateObject("UIManager").AddComponent<UIManager>();
            var canvas = UiFactory.CreateCanvas(World, "Canvas");
            Hud = LevelHud.Create(World, canvas, Game);
            var line = World.CreateObject("Message Line").AddComponent<BoardMessageLine>();
            line.prompText = UiFactory.CreateLabel(canvas.Transform, "Message", string.Empty);
            Game.prompText = line;
            Game.ReConstructTrackObject = Hidden("Rebuild");
            Game.ReConstructTrackObjectTutorial = Hidden("Rebuild Hint");
            Game.UpgradeButtonObject = Hidden("Upgrade");
            Game.UpgradeButtontutorial = Hidden("Upgrade Hint");
            Game.AddNewCarButton = Hidden("Add Car");
            Game.AddNewCarTutorialPanel = Hidden("Add Car Hint");

            // The first frame completes the configuration fetch, which reloads the shipped records.
            Host.Step();
            // These replacements have to follow the first step, or the reload would overwrite
            // them. The add-car level of 100 keeps that unlock out of reach of the low levels used
            // here, and the emptied piece list lets Pieces compare its count with the number of
            // letters.
            Config.IncrementalProperties = new IncrementalProperties();
            Config.Rewards = new LevelUpRewards();
            Config.LevelNo_AddNewCarFeature_Unlocked = 100;
            Game.trackPieces.Clear();
        }

        public GameHost Host { get; }

        public World World => Host.World;

        public Platform.Storage.PrefStore Prefs => Host.Prefs;

        public RemoteConfigManager Config { get; }

        public IncrementalProperties Progressions => Config.IncrementalProperties;

        public CoinsManager Coins { get; }

        public GameManager Game { get; }

        public UIManager Ui { get; }

        public LevelHud.Widgets Hud { get; }

        public Label Message => Game.prompText!.prompText!;

        /// <summary>Lays pieces of the given rarities ('C', 'R', 'E', 'L'; any other letter is a rarity outside the four).</summary>
        public void Pieces(string rarities)
        {
            // Nothing is added to the manager's list by hand; adding the component is enough for a
            // piece to register itself. The count check after the loop catches a piece that failed
            // to join, and also a second call on the same bench, since the list would then hold
            // more pieces than letters.
            foreach (var r in rarities)
            {
                var piece = World.CreateObject("Piece " + r).AddComponent<TrackPiece>();
                piece.myRarity = r switch
                {
                    'C' => TrackPieceRarity.Common,
                    'R' => TrackPieceRarity.Rare,
                    'E' => TrackPieceRarity.Epic,
                    'L' => TrackPieceRarity.Legendary,
                    _ => (TrackPieceRarity)7,
                };
            }

            // Each piece joins the manager's list as it wakes; the order is the order laid.
            Assert.Equal(rarities.Length, Game.trackPieces.Count);
        }

        /// <summary>Stores the island's level state as a previous session left it and has the manager read it.</summary>
        public void Stored(int level, float needed = 0f, float gathered = 0f, float bar = 0f)
        {
            // The level is stored under one key for the whole game, while the other three values
            // carry the map name in their keys. Loading comes last because the manager picks up
            // all four from the preferences.
            Prefs.SetInt(PlayerPrefNames.CurrentPlayerLevel, level);
            Prefs.SetFloat(Key(PlayerPrefNames.ExperienceNeededForNextLevelIn), needed);
            Prefs.SetFloat(Key(PlayerPrefNames.UpdateProgressBarValueIn), gathered);
            Prefs.SetFloat(Key(PlayerPrefNames.LevelBarValueIn), bar);
            Game.LoadLevelState();
        }

        /// <summary>A lap of <paramref name="seconds"/>, signalled as the car's lap event is answered; returns the coins it paid.</summary>
        public int Lap(float seconds)
        {
            // The pay is measured as the change in the stored balance, so a lap that pays nothing
            // returns 0. The timer is set just before the signal because its value is taken as the
            // lap time.
            var before = Prefs.GetInt(PlayerPrefNames.OwnedCoins);
            Game.timer = seconds;
            Ui.OnCompleteLap();
            return Prefs.GetInt(PlayerPrefNames.OwnedCoins) - before;
        }

        /// <summary>
        /// The default of -1 tells a value that was never stored apart from a stored zero.
        /// </summary>
        public float StoredFloat(string key) => Prefs.GetFloat(Key(key), -1f);

        public void Dispose() => Host.Dispose();

        /// <summary>
        /// Objects start inactive so that finding one active later proves that a level-up switched
        /// it on.
        /// </summary>
        private SceneObject Hidden(string name)
        {
            var o = World.CreateObject(name);
            o.SetActive(false);
            return o;
        }
    }

    /// <summary>
    /// Builds the preference key of a value that is kept separately for each map, here the current
    /// one.
    /// </summary>
    private static string Key(string key) => PlayerPrefNames.ForMap(key, GameManager.MapName);

    private static Incremental Inc(float b, float i) => new() { Base = b, Increment = i };

    /// <summary>
    /// The zero increments leave the income at its base whatever the level, so expected pay follows
    /// from the piece letters alone.
    /// </summary>
    private static void Incomes(IncrementalProperties p, float common, float rare, float epic, float legendary)
    {
        p.CommonTrackPieceReward.Income = Inc(common, 0f);
        p.RareTrackPieceReward.Income = Inc(rare, 0f);
        p.EpicTrackPieceReward.Income = Inc(epic, 0f);
        p.LegendaryTrackPieceReward.Income = Inc(legendary, 0f);
    }

    // ---- coins

    [Theory]
    [InlineData("CCCCCC", null, null, false, 60)]
    [InlineData("CCCCCC", null, null, true, 120)]
    [InlineData("CCXCCC", null, null, false, 50)]
    [InlineData("CREL", null, null, false, 10 + 30 + 100 + 1000)]
    [InlineData("CCR", 25, null, false, 25 + 25 + 30)]
    [InlineData("CCR", 25, 7, true, 2 * (25 + 25 + 7))]
    [InlineData("CCC", 5_000_000, null, false, 15_000_000, "+1.5E+07")]
    public void A_lap_pays_every_piece_by_its_rarity_and_the_islands_stored_income(string rarities, int? commonKey, int? rareKey, bool doubled, int paid, string? shown = null)
    {
        // The fractional incomes show that each is cut, not rounded, to 10, 30, 100 and 1000
        // coins. A stored income replaces the configured one for its rarity only: CCR with 25
        // stored for common pays 25 + 25 + 30 = 80. The piece of unknown rarity in CCXCCC earns
        // nothing, which leaves five times 10.
        using var b = new LapBench();
        Incomes(b.Progressions, 10.7f, 30.9f, 100.2f, 1000.99f);
        if (commonKey is { } c)
        {
            b.Prefs.SetInt(Key(PlayerPrefNames.CommonTrackPieceCoinsIn), c);
        }

        if (rareKey is { } r)
        {
            b.Prefs.SetInt(Key(PlayerPrefNames.RareTrackPieceCoinsIn), r);
        }

        b.Pieces(rarities);
        // The flag is static and so outlives a bench; it is set in both the plain and the doubled
        // cases so that neither inherits a value from an earlier one.
        GameManager.DoubleValue = doubled;

        // The lap label may contain a decimal point, as in "+1.5E+07" for 15,000,000, so the
        // culture is pinned while the lap runs. The finally block puts it back even when the
        // assertion fails, so that later code does not run under the changed culture.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(paid, b.Lap(20f));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }

        // The coins manager's own figure has to match the stored balance after the lap, or the two
        // would drift apart.
        Assert.Equal(b.Prefs.GetInt(PlayerPrefNames.OwnedCoins), b.Coins.ownedCoin);
        Assert.Equal(shown ?? "+" + paid.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Hud.LapCoins.text);
        // A paid lap restarts the timer for the next one.
        Assert.Equal(0f, b.Game.timer);
    }

    /// <summary>
    /// Three pieces at int.MaxValue are capped to int.MaxValue before the balance is added. The
    /// last case shows that order: int.MinValue + int.MaxValue = -1, whereas adding the uncapped
    /// sum would have ended at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, null, int.MaxValue)]
    [InlineData(int.MaxValue - 10, null, int.MaxValue)]
    [InlineData(0, int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue, int.MaxValue, -1)]
    public void Lap_pay_and_the_balance_stop_at_the_ends_of_an_int_instead_of_wrapping(int balance, int? perPiece, int after)
    {
        using var b = new LapBench();
        Incomes(b.Progressions, 1000f, 1000f, 1000f, 1000f);
        if (perPiece is { } c)
        {
            b.Prefs.SetInt(Key(PlayerPrefNames.CommonTrackPieceCoinsIn), c);
        }

        b.Pieces("CCC");
        // The balance is written to the preferences behind the coins manager's back, so the
        // expected results hold only if the pay is added to the stored figure.
        b.Prefs.SetInt(PlayerPrefNames.OwnedCoins, balance);
        b.Lap(20f);
        Assert.Equal(after, b.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        b.Lap(20f);
        Assert.True(b.Prefs.GetInt(PlayerPrefNames.OwnedCoins) >= after, "a second lap never takes the balance round to the negative end");
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Self_driving_and_puzzle_laps_pay_nothing_and_a_puzzle_lap_shows_the_speedometer(bool selfDrive, bool puzzle)
    {
        // The speedometer starts hidden and the gas bar shown. A puzzle lap swaps the two, while a
        // self-driven lap leaves them as they were.
        using var b = new LapBench();
        Incomes(b.Progressions, 10f, 10f, 10f, 10f);
        b.Pieces("CCCC");
        b.Game.selfDrive = selfDrive;
        b.Game.puzzleMode = puzzle;
        b.Game.Speedometer = b.World.CreateObject("Speedometer");
        b.Game.Speedometer.SetActive(false);
        b.Game.GasBar = b.World.CreateObject("Gas");

        Assert.Equal(0, b.Lap(12f));
        // The timer keeps its 12 seconds, unlike after a paid lap, where it returns to 0.
        Assert.Equal(12f, b.Game.timer);
        Assert.Equal(0f, b.Game.UpdateProgressLevelBarAmount);
        Assert.Equal((puzzle, !puzzle), (b.Game.Speedometer.ActiveSelf, b.Game.GasBar.ActiveSelf));
    }

    // ---- experience

    [Theory]
    [InlineData("CCCC", 3, 0f, 24f)]
    [InlineData("CCCC", 0, 0f, 20f)]
    [InlineData("CCXC", 3, 0f, 18f)]
    [InlineData("CCCC", 3, 10f, 34f)]
    [InlineData("CR", 3, 0f, 6f + 11f)]
    [InlineData("RR", 0, 0f, 16f)]
    public void A_lap_gives_every_piece_its_experience_for_the_player_level_cut_per_piece(string rarities, int level, float gathered, float after)
    {
        // Experience per piece is base + increment * level, cut to a whole number before summing.
        // At level 3 a common piece gives 5 + 1.5 = 6.5, cut to 6, so four give 24; cutting only
        // the sum would give 26. A rare one gives 8 + 3.9 = 11.9, cut to 11.
        using var b = new LapBench();
        b.Progressions.CommonTrackPieceReward.Experience = Inc(5f, 0.5f);
        b.Progressions.RareTrackPieceReward.Experience = Inc(8f, 1.3f);
        b.Pieces(rarities);
        // The level has to be stored before the lap because it enters the experience of every
        // piece. Whatever was gathered earlier is kept and added to, as in 10 + 24 = 34.
        b.Stored(level, needed: 100f, gathered: gathered);

        b.Lap(30f);

        Assert.Equal(after, b.Game.UpdateProgressLevelBarAmount);
        Assert.Equal(after, b.StoredFloat(PlayerPrefNames.UpdateProgressBarValueIn));
        // The bar's target is the gathered share of the needed 100, for example 24 / 100 = 0.24.
        Assert.Equal(after / 100f, b.Game.ValueToLerpNext, 5);
    }

    // ---- lap times

    [Theory]
    [InlineData(2.5f, "00:02")]
    [InlineData(3.5f, "00:04")]
    [InlineData(61f, "01:01")]
    [InlineData(59.4f, "00:59")]
    [InlineData(3599.4f, "59:59")]
    [InlineData(3661f, "01:01")]
    public void A_lap_time_shows_as_whole_minutes_and_seconds_halves_to_the_even_second(float seconds, string shown)
    {
        // Seconds are rounded before they are split into minutes, with halves going to the even
        // number: 2.5 becomes 2 and 3.5 becomes 4. Whole hours are dropped, so 3661 seconds, which
        // is 61 minutes and 1 second, reads 01:01, the same as 61 seconds.
        Assert.Equal(shown, GameManager.LapTimeText(seconds));

        // The first lap on a board is also its best.
        using var b = new LapBench();
        b.Pieces("C");
        b.Lap(seconds);
        Assert.Equal("Time: " + shown + "\n Record: " + shown, b.Message.text);
        Assert.True(b.Message.SceneObject.ActiveSelf);
        b.Host.Step(70);
        Assert.False(b.Message.SceneObject.ActiveSelf, "the lap text goes after a second");
    }

    /// <summary>
    /// The stored best changes only when it is missing or slower than the lap: 45 against 42 leaves
    /// 42, while 40 replaces it. The message shows the record as it stands after that comparison,
    /// so a new best appears on both lines.
    /// </summary>
    [Theory]
    [InlineData(45f, 42f, 42f, "Time: 00:45\n Record: 00:42")]
    [InlineData(40f, 42f, 40f, "Time: 00:40\n Record: 00:40")]
    [InlineData(42f, 42f, 42f, "Time: 00:42\n Record: 00:42")]
    [InlineData(50f, null, 50f, "Time: 00:50\n Record: 00:50")]
    public void On_a_loaded_track_the_best_lap_is_stored_under_its_file_name(float lap, float? storedBest, float best, string message)
    {
        using var b = new LapBench();
        b.Pieces("CC");
        // The file name itself is the preference key, with no map name added.
        b.Game.loadedTrack = "Oval.xml";
        if (storedBest is { } s)
        {
            b.Prefs.SetFloat("Oval.xml", s);
        }

        b.Lap(lap);

        Assert.Equal(best, b.Prefs.GetFloat("Oval.xml", -1f));
        Assert.Equal(message, b.Message.text);
        // On a loaded track the in-memory record stays at 0, because the best time lives in the
        // preferences instead.
        Assert.Equal(0f, b.Game.record);
    }

    /// <summary>
    /// The name is read from the scene object at every lap, not remembered from when the piece was
    /// laid, so the rename between the two laps changes only the last line.
    /// </summary>
    [Fact]
    public void Every_lap_logs_each_piece_with_its_rarity_and_a_renamed_piece_under_its_new_name()
    {
        using var t = new LapBench();
        t.Pieces("CR");
        // Capturing starts after the pieces are laid, and the filter below keeps just the
        // per-piece lines, so other messages logged during a lap do not disturb the exact
        // comparison.
        using var log = EngineLog.Capture();

        t.Lap(10f);
        t.Game.trackPieces[1].SceneObject.Name = "Loop";
        t.Lap(10f);

        var lines = log.Lines.Select(l => l.Text).Where(l => l.Contains("Calculating for", StringComparison.Ordinal)).ToArray();
        Assert.Equal(
            [
                "DEBUG LOGGER: Calculating for: Piece C with Rarity: Common",
                "DEBUG LOGGER: Calculating for: Piece R with Rarity: Rare",
                "DEBUG LOGGER: Calculating for: Piece C with Rarity: Common",
                "DEBUG LOGGER: Calculating for: Loop with Rarity: Rare",
            ],
            lines);
        // The crash log receives the same message, with the shorter prefix "DEBUG: ".
        Assert.Contains("DEBUG: Calculating for: Loop with Rarity: Rare", log.CrashLines);
    }

    /// <summary>
    /// The record is compared and kept as the exact time, not as the rounded text. The last lap
    /// shows it: 44.6 beats 45 and becomes the record, though both read 00:45.
    /// </summary>
    [Fact]
    public void Without_a_loaded_track_the_board_keeps_the_first_lap_and_then_only_faster_ones()
    {
        using var b = new LapBench();
        b.Pieces("CC");
        var seen = new List<(float, string)>();
        foreach (var lap in new[] { 50f, 45f, 47f, 44.6f })
        {
            b.Lap(lap);
            seen.Add((b.Game.record, b.Message.text));
        }

        Assert.Equal(
            new[]
            {
                (50f, "Time: 00:50\n Record: 00:50"),
                (45f, "Time: 00:45\n Record: 00:45"),
                (45f, "Time: 00:47\n Record: 00:45"),
                (44.6f, "Time: 00:45\n Record: 00:45"),
            },
            seen);
    }

    // ---- the level bar

    [Fact]
    public void The_bar_moves_a_hundredth_a_frame_to_the_target_then_stores_the_target_and_a_full_bar_becomes_the_button()
    {
        // Five pieces at 10 experience give 50 of the needed 100 per lap, so the first lap aims
        // the bar at 0.5 and the second at 1.
        using var b = new LapBench();
        b.Progressions.CommonTrackPieceReward.Experience = Inc(10f, 0f);
        b.Pieces("CCCCC");
        b.Stored(1, needed: 100f);

        b.Lap(20f);
        Assert.Equal(0.5f, b.Game.ValueToLerpNext);
        var fills = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            b.Host.Step();
            fills.Add(b.Hud.Slider.Value);
            // The moving value is stored on every frame, so a session that ends midway can resume
            // from where the bar stood.
            Assert.Equal(b.Game.ProgressLevelBarAmount, b.StoredFloat(PlayerPrefNames.LevelBarValueIn));
        }

        // Repeated additions of 0.01 gather float error, hence the rounding before the comparison.
        Assert.Equal(new[] { 0.01f, 0.02f, 0.03f }, fills.Select(f => MathF.Round(f, 4)));
        Assert.Equal("50 / 100", b.Hud.Experience.text);
        // Exact equality works here because the target itself is stored once the bar reaches it.
        // The slider may rest up to one step higher, which is why its range below ends just above
        // 0.51.
        b.Host.WaitUntil("the bar settles on the target", () => b.StoredFloat(PlayerPrefNames.LevelBarValueIn) == 0.5f, 60);
        Assert.InRange(b.Hud.Slider.Value, 0.5f, 0.511f);
        b.Host.Step(5);
        Assert.Equal(0.5f, b.StoredFloat(PlayerPrefNames.LevelBarValueIn));
        Assert.False(b.Hud.LevelUpButton.SceneObject.ActiveSelf);

        b.Lap(20f);
        Assert.Equal(1f, b.Game.ValueToLerpNext);
        b.Host.WaitUntil("a full bar gives way to the button", () => b.Hud.LevelUpButton.SceneObject.ActiveSelf, 60);
        // A full bar may be stored with the last step's overshoot, so anything from 1 to about
        // 1.01 counts as full.
        Assert.InRange(b.StoredFloat(PlayerPrefNames.LevelBarValueIn), 1f, 1.011f);
        Assert.False(b.Hud.Slider.SceneObject.ActiveSelf);
        Assert.False(b.Hud.LevelNumber.SceneObject.ActiveSelf);
        Assert.Equal("100 / 100", b.Hud.Experience.text);
    }

    /// <summary>
    /// The coins of a lap do not depend on the bar: three pieces at 10 still pay 30. The gathered
    /// 104 stays untouched until the level-up is collected.
    /// </summary>
    [Fact]
    public void A_lap_while_the_bar_is_full_pays_coins_but_counts_no_experience_and_shows_the_button()
    {
        using var b = new LapBench();
        Incomes(b.Progressions, 10f, 0f, 0f, 0f);
        b.Progressions.CommonTrackPieceReward.Experience = Inc(10f, 0f);
        b.Pieces("CCC");
        b.Stored(2, needed: 100f, gathered: 104f, bar: 1f);
        Assert.True(b.Hud.LevelUpButton.SceneObject.ActiveSelf, "a stored full bar shows the button");
        // Loading has already shown the button, so it is hidden and the slider shown again by
        // hand; otherwise the checks after the lap would pass without the lap doing anything.
        b.Hud.LevelUpButton.SceneObject.SetActive(false);
        b.Hud.Slider.SceneObject.SetActive(true);

        Assert.Equal(30, b.Lap(20f));
        Assert.Equal(104f, b.Game.UpdateProgressLevelBarAmount);
        Assert.Equal(104f, b.StoredFloat(PlayerPrefNames.UpdateProgressBarValueIn));
        Assert.True(b.Hud.LevelUpButton.SceneObject.ActiveSelf);
        Assert.False(b.Hud.Slider.SceneObject.ActiveSelf);
        b.Host.Step(5);
        Assert.Equal(1f, b.StoredFloat(PlayerPrefNames.LevelBarValueIn));
    }

    /// <summary>
    /// With a needed amount of 0 the share would be 40 / 0, which is infinity, or 0 / 0, which is
    /// NaN. A NaN target would fail every comparison and leave the bar unable to settle, so both
    /// cases must end in a full bar.
    /// </summary>
    [Theory]
    [InlineData(10f)]
    [InlineData(0f)]
    public void With_no_experience_target_the_bar_fills_straight_to_the_button_without_becoming_nan(float perPiece)
    {
        using var b = new LapBench();
        b.Progressions.CommonTrackPieceReward.Experience = Inc(perPiece, 0f);
        b.Pieces("CCCC");
        b.Stored(0);

        b.Lap(20f);

        Assert.False(float.IsNaN(b.Game.ValueToLerpNext));
        // A bar starting at 0 needs about 100 frames of a hundredth each, so 110 leaves a small
        // margin.
        b.Host.WaitUntil("the button comes once the bar is full", () => b.Hud.LevelUpButton.SceneObject.ActiveSelf, 110);
        Assert.InRange(b.StoredFloat(PlayerPrefNames.LevelBarValueIn), 1f, 1.011f);
        Assert.InRange(b.Hud.Slider.Value, 0.99f, 1f);
        Assert.Equal(4 * perPiece, b.StoredFloat(PlayerPrefNames.UpdateProgressBarValueIn));
    }

    // ---- level-up

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void A_level_up_reward_too_large_for_an_int_pays_up_to_the_largest_balance_and_the_stock_stops_there_too(int multiplier)
    {
        // The reward is base * increment^(new level), here 100 * 1.25^201, a value around 10^21
        // that no int can hold. Multiplier 0 stands for the plain collect and 3 for the multiplied
        // one; both must stop at int.MaxValue.
        using var b = new LapBench();
        b.Progressions.LevelCoinReward = Inc(100f, 1.25f);
        b.Config.Rewards = new LevelUpRewards { Rewards = [new Rewards { LevelNumber = 201, Reward = "Straight" }] };
        b.Stored(200, needed: 80f, gathered: 85f, bar: 1f);
        // The stock of a piece is kept under the piece's own name. It starts at its maximum and
        // the balance 5 below, so a single unchecked addition would turn either negative.
        b.Prefs.SetInt("Straight", int.MaxValue);
        b.Prefs.SetInt(PlayerPrefNames.OwnedCoins, int.MaxValue - 5);
        // The game manager holds its own reference to the reward list, so the replaced records
        // have to be handed to it.
        b.Game.levelUpRewardsList = b.Config.Rewards.Rewards;

        // Opening the reward works out the coins that the collect then pays, so it comes first.
        b.Game.UpdatecoinEarningPerLevel();
        Assert.Equal(int.MaxValue, b.Game.CoinEarnedForLevelUpgrade);
        if (multiplier == 0)
        {
            b.Game.UpdatePlayerLevel();
        }
        else
        {
            b.Game.RewardTripleValue(multiplier);
        }

        Assert.Equal((int.MaxValue, int.MaxValue, 201), (b.Prefs.GetInt(PlayerPrefNames.OwnedCoins), b.Prefs.GetInt("Straight"), b.Game.PlayerLevel));
        // Single also proves that one collect records the event only once, and the level it
        // carries is the new one.
        var levelUp = Game.Analytics.AnalyticsRecorder.Of(b.Game.World).RecentEvents().Single(e => e.Name == "LeveledUp");
        Assert.Equal(201, levelUp.NumberOf("Level Number"));
    }

    /// <summary>
    /// Rewards are given for levels 2 to 7 and the player starts at 1, so each pass of the loop
    /// opens the reward of the next level and then collects it, which moves on to the next kind.
    /// </summary>
    [Fact]
    public void Level_up_reward_pictures_are_shown_without_piling_up_in_the_kept_piece_pictures()
    {
        using var b = new LapBench();
        var kinds = new[] { "Straight", "Curve_Left", "Curve_Right", "Loop_Left", "Loop_Right", "Ramp_Up_Start" };
        b.Config.Rewards = new LevelUpRewards { Rewards = [.. kinds.Select((k, i) => new Rewards { LevelNumber = i + 2, Reward = k })] };
        b.Game.levelUpRewardsList = b.Config.Rewards.Rewards;
        b.Game.levelUpRewardImage = UiFactory.CreateImage(UiFactory.CreateCanvas(b.World, "Reward Canvas").Transform, "Reward Picture", Color.Black);
        b.Stored(1, bar: 1f);
        var pictures = PiecePictures.For(b.World);
        // The cache's count is taken before any reward is opened, so pictures rendered for other
        // reasons do not affect the comparison at the end.
        var kept = pictures.Rendered;

        var shown = new List<Picture?>();
        foreach (var _ in kinds)
        {
            b.Game.UpdatecoinEarningPerLevel();
            shown.Add(b.Game.levelUpRewardImage.sprite as Picture);
            b.Game.UpdatePlayerLevel();
        }

        // Every reward kind got its own picture of the icon's size, and none of them stays behind in the cache.
        Assert.All(shown, p => Assert.Equal((PiecePictures.Width, PiecePictures.Height), (p!.Width, p.Height)));
        Assert.Equal(kinds.Length, shown.Distinct().Count());
        Assert.Equal(kept, pictures.Rendered);
    }

    /// <summary>
    /// Both figures grow with the new level as exponent. From level 1 the reward is 50 * 1.2^2 = 72
    /// and the next target 100 * 1.5^2 = 225. From level 4 they are 50 * 1.2^5 = 124.4, cut to 124,
    /// and 100 * 1.5^5 = 759.375, which keeps its fraction.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 72, 225f)]
    [InlineData(4, 0, 124, 759.375f)]
    [InlineData(4, 3, 372, 759.375f)]
    public void Collecting_a_level_up_pays_the_coin_reward_raises_the_level_and_target_and_empties_the_bar(int level, int multiplier, int paid, float target)
    {
        using var b = new LapBench();
        b.Progressions.LevelCoinReward = Inc(50f, 1.2f);
        b.Progressions.LevelUpExperienceNeeded = Inc(100f, 1.5f);
        b.Stored(level, needed: 80f, gathered: 85f, bar: 1.004f);
        Assert.True(b.Hud.LevelUpButton.SceneObject.ActiveSelf);

        b.Game.UpdatecoinEarningPerLevel();
        // The earned figure, in memory and stored, leaves the multiplier out: with 3 it is still
        // 124, and only the collect turns it into 372.
        Assert.Equal(multiplier == 0 ? paid : paid / multiplier, b.Game.CoinEarnedForLevelUpgrade);
        Assert.Equal(b.Game.CoinEarnedForLevelUpgrade, b.Prefs.GetInt(Key(PlayerPrefNames.CoinEarningPerLevelIn)));

        var before = b.Coins.Coins;
        if (multiplier == 0)
        {
            b.Game.UpdatePlayerLevel();
        }
        else
        {
            b.Game.RewardTripleValue(multiplier);
        }

        Assert.Equal(paid, b.Coins.Coins - before);
        Assert.Equal((level + 1, level + 1), (b.Game.PlayerLevel, b.Prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel)));
        Assert.Equal(target, b.Game.ExperienceNeededForNextLevel, 3);
        Assert.Equal(target, b.StoredFloat(PlayerPrefNames.ExperienceNeededForNextLevelIn), 3);
        // Bar and gathered experience are cleared in memory and in the preferences alike. The 5
        // experience above the old target of 80 is not carried over.
        Assert.Equal((0f, 0f, 0f, 0f), (b.Game.ProgressLevelBarAmount, b.Game.UpdateProgressLevelBarAmount, b.StoredFloat(PlayerPrefNames.LevelBarValueIn), b.StoredFloat(PlayerPrefNames.UpdateProgressBarValueIn)));
        Assert.Equal(0f, b.Hud.Slider.Value);
        Assert.True(b.Hud.Slider.SceneObject.ActiveSelf);
        Assert.False(b.Hud.LevelUpButton.SceneObject.ActiveSelf);
        // The label cuts the target to a whole number, so 759.375 reads as 759.
        Assert.Equal("0 / " + ((int)target).ToString(System.Globalization.CultureInfo.InvariantCulture), b.Hud.Experience.text);
        Assert.Equal("+" + paid.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Hud.CoinAnimationText.text);

        // The next lap fills the emptied bar towards the new target.
        b.Progressions.CommonTrackPieceReward.Experience = Inc(10f, 0f);
        b.Pieces("CC");
        b.Lap(20f);
        Assert.Equal(20f, b.Game.UpdateProgressLevelBarAmount);
        Assert.Equal(20f / target, b.Game.ValueToLerpNext, 5);
    }

    /// <summary>
    /// Unlocks look at the level after the level-up. Going from 1 to 2 shows nothing, from 2 to 3
    /// the rebuild button, and from 5 to 6 the upgrade button as well. The add-car button follows
    /// the configured level, reached in the last case by going from 3 to 4.
    /// </summary>
    [Theory]
    [InlineData(1, false, 100, false, false, false, false, false)]
    [InlineData(2, false, 100, true, true, false, false, false)]
    [InlineData(2, true, 100, true, false, false, false, false)]
    [InlineData(5, false, 100, true, true, true, true, false)]
    [InlineData(5, true, 100, true, false, true, false, false)]
    [InlineData(3, false, 4, true, true, false, false, true)]
    public void A_level_up_unlocks_buttons_by_the_new_level_with_their_hints_once(
        int level, bool hintsSeen, int addCarAt, bool rebuild, bool rebuildHint, bool upgrade, bool upgradeHint, bool addCar)
    {
        using var b = new LapBench();
        b.Config.LevelNo_AddNewCarFeature_Unlocked = addCarAt;
        // A stored flag marks a hint as already shown. It holds back the hint only; the button
        // appears either way.
        var flags = new[] { PlayerPrefNames.ReconstructionTutorialFinished, PlayerPrefNames.UpgradeTutorialFinished, PlayerPrefNames.AddCarTutorialFinished };
        if (hintsSeen)
        {
            foreach (var f in flags)
            {
                b.Prefs.SetInt(f, 1);
            }
        }

        b.Stored(level, bar: 1f);
        b.Game.UpdatePlayerLevel();

        var g = b.Game;
        Assert.Equal(
            (rebuild, rebuildHint, upgrade, upgradeHint, addCar, addCar),
            (g.ReConstructTrackObject!.ActiveSelf, g.ReConstructTrackObjectTutorial!.ActiveSelf, g.UpgradeButtonObject!.ActiveSelf, g.UpgradeButtontutorial!.ActiveSelf, g.AddNewCarButton!.ActiveSelf, g.AddNewCarTutorialPanel!.ActiveSelf));
        // A flag exists afterwards if the test stored it or the hint has just been shown, so a
        // hint that is not yet due must leave its flag unset.
        Assert.Equal((rebuild || hintsSeen, upgrade || hintsSeen, addCar || hintsSeen), (b.Prefs.HasKey(flags[0]), b.Prefs.HasKey(flags[1]), b.Prefs.HasKey(flags[2])));

        // A hint shows once: the next level-up shows the buttons again but no hint.
        g.ReConstructTrackObjectTutorial.SetActive(false);
        g.UpgradeButtontutorial.SetActive(false);
        g.AddNewCarTutorialPanel.SetActive(false);
        g.UpdatePlayerLevel();
        // Only hints that appeared the first time are checked. The second level-up may rightly
        // show another one for the first time, such as the rebuild hint when level 1 goes to 2 and
        // then 3.
        Assert.False((rebuildHint && g.ReConstructTrackObjectTutorial.ActiveSelf) || (upgradeHint && g.UpgradeButtontutorial.ActiveSelf) || (addCar && g.AddNewCarTutorialPanel.ActiveSelf));
    }
}
