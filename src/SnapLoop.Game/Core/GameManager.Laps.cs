using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Economy.WelcomeBack;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Services;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Core;

/// <summary>
/// The board manager, lap half: what a lap pays in coins and experience, the best lap, the
/// island's level bar and its animation, and the level-up with its coin reward, its piece reward,
/// the buttons it unlocks and their hints. Everything is stored per island except the player level.
/// </summary>
/// <remarks>
/// A lap allocates nothing once its log lines have been seen: the lap time, the coins it paid, the
/// experience and the coin badge's balance are formatted straight into their labels' buffers, the
/// log lines with values come from caches keyed by the value in hundredths, and the message, the
/// coin label and the bar animation run on deadlines checked every frame rather than on a routine
/// started per lap. Sums saturate at the ends of an int.
/// </remarks>
public sealed partial class GameManager
{
    public const string LapCompletedLog = "OnCompleteLap Called";

    /// <summary>Seconds the coins a lap paid stay beside the level bar.</summary>
    public const float LapCoinsSeconds = 2f;

    /// <summary>The reward dialogue's picture background.</summary>
    public static readonly Color RewardPictureBackground = new(0.07450981f, 0.1529412f, 0.2862745f, 0f);

    /// <summary>How far one frame of the bar animation moves the fill.</summary>
    public const float BarStep = 0.01f;

    // ---- level state
    public float ExperienceNeededForNextLevel;
    public int CoinEarnedForLevelUpgrade;
    public float ProgressLevelBarAmount;
    public float UpdateProgressLevelBarAmount;
    public List<Rewards> levelUpRewardsList = new();
    public string? levelUpRewardString;

    /// <summary>The bar fill the animation runs to.</summary>
    public float ValueToLerpNext;

    // ---- level scene references
    public Slider? ProgressSlider;
    public Label? ExperienceLevelText;
    public Label? ProgressLevelNo;
    public SceneObject? UpdateLevelUpButton;
    public SceneObject? levelUpRewardDialogue;
    public Label? levelUpRewardName;
    public Image? levelUpRewardImage;
    public SceneObject? CoinAnimationObject;

    /// <summary>The coins a level-up just paid, shown on the coin animation.</summary>
    public Label? CoinAnimationText;
    public SceneObject? ReConstructTrackObject;
    public SceneObject? ReConstructTrackObjectTutorial;
    public SceneObject? UpgradeButtonObject;
    public SceneObject? UpgradeButtontutorial;
    public SceneObject? AddNewCarButton;
    public SceneObject? AddNewCarTutorialPanel;

    // ---- lap scene references
    /// <summary>The message line the lap time is shown on.</summary>
    public BoardMessageLine? prompText;

    /// <summary>What the last lap paid ("+60").</summary>
    public Label? CoinText;
    public SceneObject? Speedometer;
    public SceneObject? GasBar;

    private static readonly DebugLogger.PreparedLine LapCompletedLine = DebugLogger.Prepare(LapCompletedLog);
    private static readonly ValueLogLine BarAmountLine = new("Level bar amount: ");
    private static readonly ValueLogLine LerpTargetLine = new("Value to lerp next: ");

    /// <summary>Room for the lap text: "Time: 00:16\n Record: 00:15" is 27 characters.</summary>
    private const int LapTextRoom = 64;

    /// <summary>The lap time of the car whose lap is being paid, while its lap event runs.</summary>
    private float? carLapSeconds;

    /// <summary>The car whose lap is being paid, while its lap event runs.</summary>
    private NewCarController? carLapCar;

    /// <summary>Learns what driven laps pay, to pay them while the game is closed.</summary>
    public WelcomeBackTracker? welcomeBack;
    private bool barAnimating;
    private int barStepFrame;
    private double lapCoinsHideAt = double.NaN;

    private bool levelStateLoaded;
    private Routine? coinAnimationRoutine;
    private long shownExperience = long.MinValue;
    private long shownExperienceNeeded = long.MinValue;

    /// <summary>Seconds the lap text stays on the message line.</summary>
    private const float LapTextSeconds = 1f;

    /// <summary>Seconds the coin animation stays after a level-up.</summary>
    private const float CoinAnimationSeconds = 2f;

    private IncrementalProperties Progressions =>
        RemoteConfigManager.Instance.Of(World)?.IncrementalProperties ?? new IncrementalProperties();

    // ---- loading

    /// <summary>
    /// Reads the island's level state, shows the bar, and turns it into the level-up button when
    /// the stored fill is full. Runs when the board is activated.
    /// </summary>
    public void LoadLevelState()
    {
        levelStateLoaded = true;
        if (!string.Equals(MapName, PlayerPrefNames.FirstMapName, StringComparison.Ordinal))
        {
            Frontend.FirstTimeLoad.GiveIslandStartingValues(World, MapName);
        }

        var prefs = World.Prefs;
        PlayerLevel = prefs.GetInt(PlayerPrefNames.CurrentPlayerLevel);
        ExperienceNeededForNextLevel = prefs.GetFloat(MapKey(PlayerPrefNames.ExperienceNeededForNextLevelIn));
        CoinEarnedForLevelUpgrade = prefs.GetInt(MapKey(PlayerPrefNames.CoinEarningPerLevelIn));
        ProgressLevelBarAmount = prefs.GetFloat(MapKey(PlayerPrefNames.LevelBarValueIn));
        UpdateProgressLevelBarAmount = prefs.GetFloat(MapKey(PlayerPrefNames.UpdateProgressBarValueIn), 0f);
        levelUpRewardsList = RemoteConfigManager.Instance.Of(World)?.Rewards.Rewards ?? new List<Rewards>();
        ProgressSlider?.SetValueWithoutNotify(ProgressLevelBarAmount);
        if (ProgressLevelBarAmount >= 1f)
        {
            EnableLevelUpButton();
        }

        ProgressLevelBarUpdate();
    }

    /// <summary>Loads the level state the first time anything needs it.</summary>
    public void EnsureLevelState()
    {
        if (!levelStateLoaded)
        {
            LoadLevelState();
        }
    }

    // ---- a lap

    /// <summary>
    /// Raises the lap event for a car's lap of <paramref name="seconds"/>: the lap is timed with the
    /// car's own clock, not with <see cref="timer"/>, so cars never share a lap time.
    /// </summary>
    public void RaiseCarLap(float seconds, NewCarController? car = null)
    {
        var outer = carLapSeconds;
        var outerCar = carLapCar;
        carLapSeconds = seconds;
        carLapCar = car;
        try
        {
            eventsManager?.OnCompletedLapEvent?.Raise();
        }
        finally
        {
            carLapSeconds = outer;
            carLapCar = outerCar;
        }
    }

    /// <summary>Answers the lap event: pays the lap, keeps the best time and fills the level bar.</summary>
    public void OnCompleteLap()
    {
        DebugLogger.LogMessage(LapCompletedLine);
        EnsureLevelState();
        if (!selfDrive && !puzzleMode)
        {
            PayLap();
        }

        if (puzzleMode)
        {
            Speedometer?.SetActive(true);
            GasBar?.SetActive(false);
        }
    }

    private void PayLap()
    {
        var lapSeconds = carLapSeconds ?? timer;
        var lap = SplitTime(lapSeconds);
        CalculateLapResult(lapSeconds);
        var best = SplitTime(string.IsNullOrEmpty(loadedTrack) ? record : World.Prefs.GetFloat(loadedTrack));
        Span<char> timeText = stackalloc char[LapTextRoom];
        timeText = timeText[..WriteLapText(timeText, lap, best)];

        SumLap(laidOnly: false, log: true, out var coins, out var experience);
        var prefs = World.Prefs;

        // What the lap pays without the power-up's doubling: the car's own income, which time away learns.
        var ownCoins = DoubleValue ? coins / 2f : coins;
        coinsManager?.AddCoin(Cut(coins));

        // Time away is paid at the car's own pace and income: a power-up's lap would teach it double.
        if (carLapCar is not { boostedLap: true })
        {
            welcomeBack?.LapPaid(carLapCar, lapSeconds, Cut(ownCoins));
        }
        if (CoinText.IsAlive())
        {
            var paid = CoinText.BeginText();
            WriteLapCoins(ref paid, coins, CultureInfo.CurrentCulture);
            paid.Commit();
            CoinText.SceneObject.SetActive(true);
            lapCoinsHideAt = Time.TimeAsDouble + LapCoinsSeconds;
        }

        var audio = audioManager;
        audio?.PlaySFX(audio.finishLapSFX);
        ShowPrompt(timeText);
        if (ProgressLevelBarAmount < 1f)
        {
            BarAmountLine.Log(ProgressLevelBarAmount);
            UpdateProgressLevelBarAmount += Math.Clamp(experience, int.MinValue, int.MaxValue);
            prefs.SetFloat(MapKey(PlayerPrefNames.UpdateProgressBarValueIn), UpdateProgressLevelBarAmount);
            // With no target the bar fills straight up to the level-up button (and never becomes NaN).
            ValueToLerpNext = ExperienceNeededForNextLevel > 0f
                ? UpdateProgressLevelBarAmount / ExperienceNeededForNextLevel
                : float.PositiveInfinity;
            LerpTargetLine.Log(ValueToLerpNext);
            UpdateProgressBar();
        }
        else
        {
            EnableLevelUpButton();
        }

        timer = 0f;
    }

    /// <summary>
    /// What the next lap of the chain pays, as it would be paid now: the coins (doubled while the
    /// double value is on, cut as the lap cuts them) and the experience. With
    /// <paramref name="laidOnly"/> the piece in the hand and the previews are not counted.
    /// </summary>
    public (int Coins, long Experience) LapValue(bool laidOnly = false)
    {
        SumLap(laidOnly, log: false, out var coins, out var experience);
        return (Cut(coins), experience);
    }

    /// <summary>What one piece of <paramref name="rarity"/> adds to a lap on this island; false for a rarity that pays nothing.</summary>
    public bool PieceLapValue(TrackPieceRarity rarity, out int coins, out long experience) =>
        PieceLapValue(Progressions, rarity, out coins, out experience);

    private bool PieceLapValue(IncrementalProperties progressions, TrackPieceRarity rarity, out int coins, out long experience)
    {
        var (key, reward) = rarity switch
        {
            TrackPieceRarity.Common => (PlayerPrefNames.CommonTrackPieceCoinsIn, progressions.CommonTrackPieceReward),
            TrackPieceRarity.Rare => (PlayerPrefNames.RareTrackPieceCoinsIn, progressions.RareTrackPieceReward),
            TrackPieceRarity.Epic => (PlayerPrefNames.EpicTrackPieceCoinsIn, progressions.EpicTrackPieceReward),
            TrackPieceRarity.Legendary => (PlayerPrefNames.LegendaryTrackPieceCoinsIn, progressions.LegendaryTrackPieceReward),
            _ => (string.Empty, null),
        };
        if (reward is null)
        {
            coins = 0;
            experience = 0;
            return false;
        }

        coins = World.Prefs.GetInt(MapKey(key), Cut(reward.Income.Base));
        experience = Cut(reward.Experience.Base + (PlayerLevel * reward.Experience.Increment));
        return true;
    }

    /// <summary>The lap's sums over every piece of the chain, in the order and arithmetic the lap pays them.</summary>
    private void SumLap(bool laidOnly, bool log, out float coins, out long experience)
    {
        coins = 0f;
        experience = 0;
        var progressions = Progressions;
        foreach (var piece in trackPieces)
        {
            if (!piece.IsAlive() || (laidOnly && (piece.isHolding || piece.isTemporary)))
            {
                continue;
            }

            if (log)
            {
                if (piece.lapLogLine is null || piece.lapLogRarity != piece.myRarity || !ReferenceEquals(piece.lapLogName, piece.Name))
                {
                    piece.lapLogLine = DebugLogger.Prepare(string.Format(CultureInfo.InvariantCulture, "Calculating for: {0} with Rarity: {1}", piece.Name, piece.myRarity));
                    piece.lapLogName = piece.Name;
                    piece.lapLogRarity = piece.myRarity;
                }

                DebugLogger.LogMessage(piece.lapLogLine);
            }

            if (!PieceLapValue(progressions, piece.myRarity, out var pieceCoins, out var pieceExperience))
            {
                continue;
            }

            coins += pieceCoins;
            experience += pieceExperience;
        }

        if (DoubleValue)
        {
            coins *= 2f;
        }
    }

    /// <summary>Keeps the best lap, taking <see cref="timer"/> as the lap time.</summary>
    public void CalculateLapResult() => CalculateLapResult(timer);

    /// <summary>Keeps the best lap: under the loaded track's file name, or in <see cref="record"/> without one.</summary>
    public void CalculateLapResult(float lapSeconds)
    {
        if (!string.IsNullOrEmpty(loadedTrack))
        {
            var prefs = World.Prefs;
            if (prefs.HasKey(loadedTrack) && prefs.GetFloat(loadedTrack) <= lapSeconds)
            {
                return;
            }

            prefs.SetFloat(loadedTrack, lapSeconds);
            return;
        }

        if (record <= 0f || record > lapSeconds)
        {
            record = lapSeconds;
        }
    }

    /// <summary>A lap time as shown: whole seconds (halves to the even second), minutes 0 to 59.</summary>
    public static (int Minutes, int Seconds) SplitTime(float seconds)
    {
        var whole = Math.Round((double)seconds, MidpointRounding.ToEven);
        if (double.IsNaN(whole) || whole < 0)
        {
            whole = 0;
        }

        var span = TimeSpan.FromSeconds(Math.Min(whole, TimeSpan.MaxValue.TotalSeconds - 1));
        return (span.Minutes, span.Seconds);
    }

    /// <summary>A lap time in the lap text's form, "00:02".</summary>
    public static string LapTimeText(float seconds)
    {
        var (m, s) = SplitTime(seconds);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", m, s);
    }

    // ---- the level bar

    /// <summary>
    /// Starts the bar animation towards <see cref="ValueToLerpNext"/> (one animation at a time):
    /// from the next frame on, one step a frame.
    /// </summary>
    public void UpdateProgressBar()
    {
        barAnimating = true;
        barStepFrame = Time.FrameCount;
    }

    /// <summary>One frame of the bar animation, and the lap coins' label put away when its time is up.</summary>
    private void UpdateLapDisplays()
    {
        if (!double.IsNaN(lapCoinsHideAt) && Time.TimeAsDouble >= lapCoinsHideAt)
        {
            lapCoinsHideAt = double.NaN;
            if (CoinText.IsAlive())
            {
                CoinText.SceneObject.SetActive(false);
            }
        }

        if (!barAnimating || Time.FrameCount <= barStepFrame)
        {
            return;
        }

        barStepFrame = Time.FrameCount;
        var key = MapKey(PlayerPrefNames.LevelBarValueIn);
        if (ProgressLevelBarAmount <= ValueToLerpNext)
        {
            ProgressLevelBarAmount += BarStep;
            World.Prefs.SetFloat(key, ProgressLevelBarAmount);
            ProgressLevelBarUpdate();
            if (ProgressLevelBarAmount >= 1f)
            {
                barAnimating = false;
                EnableLevelUpButton();
            }
        }
        else
        {
            barAnimating = false;
            World.Prefs.SetFloat(key, ValueToLerpNext);
            ProgressLevelBarUpdate();
        }
    }

    /// <summary>The slider shows the fill and the text the experience gathered against the target ("120 / 300").</summary>
    public void ProgressLevelBarUpdate()
    {
        ProgressSlider?.SetValueWithoutNotify(ProgressLevelBarAmount);
        if (!ExperienceLevelText.IsAlive())
        {
            return;
        }

        var gathered = CutLong(UpdateProgressLevelBarAmount);
        var needed = CutLong(ExperienceNeededForNextLevel);
        if (gathered == shownExperience && needed == shownExperienceNeeded && ExperienceLevelText.TextLength > 0)
        {
            return;
        }

        shownExperience = gathered;
        shownExperienceNeeded = needed;
        var text = ExperienceLevelText.BeginText();
        WriteExperience(ref text, gathered, needed);
        text.Commit();
    }

    /// <summary>The experience gathered against the target, "120 / 300".</summary>
    public static void WriteExperience(ref LabelTextBuilder text, long gathered, long needed)
    {
        text.Append(gathered);
        text.Append(" / ");
        text.Append(needed);
    }

    /// <summary>The full bar gives way to the level-up button.</summary>
    public void EnableLevelUpButton()
    {
        ProgressSlider?.SceneObject.SetActive(false);
        ProgressLevelNo?.SceneObject.SetActive(false);
        UpdateLevelUpButton?.SetActive(true);
    }

    // ---- level-up

    /// <summary>
    /// Works out what the next level-up pays: its coins, and the piece it gives with that piece's
    /// picture in the reward dialogue. Runs when the level-up panel opens.
    /// </summary>
    public void UpdatecoinEarningPerLevel()
    {
        EnsureLevelState();
        var coinReward = Progressions.LevelCoinReward;
        CoinEarnedForLevelUpgrade = Cut(coinReward.Base * MathF.Pow(coinReward.Increment, PlayerLevel + 1));
        World.Prefs.SetInt(MapKey(PlayerPrefNames.CoinEarningPerLevelIn), CoinEarnedForLevelUpgrade);

        levelUpRewardString = null;
        foreach (var r in levelUpRewardsList)
        {
            if (r.LevelNumber == PlayerLevel + 1)
            {
                levelUpRewardString = string.IsNullOrEmpty(r.Reward) ? null : r.Reward;
                break;
            }
        }

        if (levelUpRewardString is null)
        {
            return;
        }

        if (levelUpRewardName.IsAlive())
        {
            levelUpRewardName.text = PieceNames.Display(levelUpRewardString);
        }

        var template = World.Resources.Load(TrackPieceTemplates.PiecesFolder + levelUpRewardString);
        if (template is not null && levelUpRewardImage.IsAlive())
        {
            // The right curve reads better from the side; every other piece from behind and above.
            var view = levelUpRewardString == "Curve_Right" ? PiecePictures.SideView : PiecePictures.BackView;
            // Each level-up rewards another kind, one dialogue in many laps: kept, every kind ever rewarded
            // would stay in memory for the session. The dialogue's image holds only the latest.
            var picture = PiecePictures.For(World).Render(template, view, RewardPictureBackground);
            levelUpRewardImage.sprite = picture;
            levelUpRewardImage.spriteSize = new Vector2(picture.Width, picture.Height);
            levelUpRewardImage.preserveAspect = true;
            levelUpRewardImage.color = Color.White;
        }

        levelUpRewardDialogue?.SetActive(true);
    }

    /// <summary>Collects the level-up with its plain coin reward.</summary>
    public void UpdatePlayerLevel() => UpdatingValuesForLevelUP(CoinEarnedForLevelUpgrade);

    /// <summary>Collects the level-up with its coin reward multiplied (the rewarded video's multiplier).</summary>
    public void RewardTripleValue(int Rewardcounter) =>
        UpdatingValuesForLevelUP(SaturatingProduct(Rewardcounter, CoinEarnedForLevelUpgrade));

    /// <summary>Pays the level-up, raises the level and the next target, empties the bar and unlocks by level.</summary>
    public void UpdatingValuesForLevelUP(int CoinEarned)
    {
        EnsureLevelState();
        ProgressSlider?.SceneObject.SetActive(true);
        ProgressLevelNo?.SceneObject.SetActive(true);
        UpdateLevelUpButton?.SetActive(false);
        var prefs = World.Prefs;
        if (levelUpRewardString is not null)
        {
            prefs.SetInt(levelUpRewardString, SaturatingAdd(prefs.GetInt(levelUpRewardString, 0), 1));
            levelUpRewardDialogue?.SetActive(false);
            levelUpRewardString = null;
        }

        coinsManager?.AddCoin(CoinEarned);
        var needed = Progressions.LevelUpExperienceNeeded;
        ExperienceNeededForNextLevel = needed.Base * MathF.Pow(needed.Increment, PlayerLevel + 1);
        prefs.SetFloat(MapKey(PlayerPrefNames.ExperienceNeededForNextLevelIn), ExperienceNeededForNextLevel);
        PlayerLevel = SaturatingAdd(PlayerLevel, 1);
        prefs.SetInt(PlayerPrefNames.CurrentPlayerLevel, PlayerLevel);

        barAnimating = false;
        ProgressLevelBarAmount = 0f;
        prefs.SetFloat(MapKey(PlayerPrefNames.LevelBarValueIn), 0f);
        prefs.SetFloat(MapKey(PlayerPrefNames.UpdateProgressBarValueIn), 0f);
        ProgressSlider?.SetValueWithoutNotify(0f);
        UpdateProgressLevelBarAmount = 0f;
        DebugLogger.LogMessage("Player experience level up: " + PlayerLevel.ToString(CultureInfo.InvariantCulture));
        AnalyticsManager.PlayerExperience_levelup_Event(World, PlayerLevel);

        UnlockByLevel(prefs);

        if (CoinAnimationObject.IsAlive())
        {
            if (CoinAnimationText.IsAlive())
            {
                CoinAnimationText.text = "+" + CoinEarned.ToString(CultureInfo.InvariantCulture);
            }

            CoinAnimationObject.SetActive(true);
            StopRoutine(coinAnimationRoutine);
            coinAnimationRoutine = StartRoutine(HideCoinsAnimationObject());
        }

        ProgressLevelBarUpdate();
    }

    /// <summary>Hides the level-up coin animation after its two seconds.</summary>
    public IEnumerator<Wait> HideCoinsAnimationObject()
    {
        yield return Wait.Seconds(CoinAnimationSeconds);
        CoinAnimationObject?.SetActive(false);
        coinAnimationRoutine = null;
    }

    /// <summary>Opens a loot box on the board: the box sits on the board and the camera looks at it.</summary>
    public void LootBoxOpen(SceneObject LootBox)
    {
        ArgumentNullException.ThrowIfNull(LootBox);
        isGameplay = true;
        var p = LootBox.Transform.LocalPosition;
        LootBox.Transform.LocalPosition = new Vector3(0f, -0.02f, p.Z);
        var camera = BoardCamera();
        if (camera is not null)
        {
            camera.Transform.LocalEulerAngles = new Vector3(13f, 0f, 0f);
            camera.Transform.LocalPosition = new Vector3(0f, 1f, -2f);
        }

        if (cameraDrag.IsAlive())
        {
            cameraDrag.Enabled = false;
        }

        LootBox.SetActive(true);
    }

    private void UnlockByLevel(Platform.Storage.PrefStore prefs)
    {
        // Without buttons of its own the level-up shows the ones the board shows on activation.
        if (PlayerLevel >= 3)
        {
            Unlock(prefs, ReConstructTrackObject ?? ReconstructButton, ReConstructTrackObjectTutorial, PlayerPrefNames.ReconstructionTutorialFinished);
            if (PlayerLevel >= 6)
            {
                Unlock(prefs, UpgradeButtonObject ?? UpgradeButtons, UpgradeButtontutorial, PlayerPrefNames.UpgradeTutorialFinished);
            }
        }

        var config = RemoteConfigManager.Instance.Of(World);
        if (config is not null && PlayerLevel >= config.LevelNo_AddNewCarFeature_Unlocked)
        {
            Unlock(prefs, AddNewCarButton ?? AddCarButton, AddNewCarTutorialPanel, PlayerPrefNames.AddCarTutorialFinished);
        }
    }

    private static void Unlock(Platform.Storage.PrefStore prefs, SceneObject? button, SceneObject? hint, string hintFlag)
    {
        button?.SetActive(true);
        if (!prefs.HasKey(hintFlag))
        {
            hint?.SetActive(true);
        }

        prefs.SetInt(hintFlag, 1);
    }

    private void ShowPrompt(ReadOnlySpan<char> text)
    {
        if (!prompText.IsAlive())
        {
            prompText = World.FindObjectOfType<BoardMessageLine>();
        }

        prompText?.Show(text, LapTextSeconds);
    }

    // Per manager, not class-wide: managers of two worlds stepped on two threads never share it.
    private readonly Dictionary<string, string> mapKeys = new(StringComparer.Ordinal);
    private string mapKeysFor = string.Empty;

    /// <summary>The key followed by the current map's name, made once per key and map.</summary>
    private string MapKey(string key)
    {
        if (!string.Equals(mapKeysFor, MapName, StringComparison.Ordinal))
        {
            mapKeys.Clear();
            mapKeysFor = MapName;
        }

        if (!mapKeys.TryGetValue(key, out var full))
        {
            full = PlayerPrefNames.ForMap(key, MapName);
            mapKeys[key] = full;
        }

        return full;
    }

    /// <summary>A float cut toward zero to a whole number, held inside the range of an int.</summary>
    public static int Cut(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        return value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
    }

    private static long CutLong(float value)
    {
        if (float.IsNaN(value))
        {
            return 0;
        }

        return value >= long.MaxValue ? long.MaxValue : value <= long.MinValue ? long.MinValue : (long)value;
    }

    private static int SaturatingProduct(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);

    /// <summary>a + b held inside the range of an int.</summary>
    public static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// Writes "Time: 00:16\n Record: 00:15" into <paramref name="into"/> (room for
    /// <see cref="LapTextRoom"/> characters) and returns its length.
    /// </summary>
    public static int WriteLapText(Span<char> into, (int Minutes, int Seconds) lap, (int Minutes, int Seconds) best)
    {
        // Written part by part rather than through an interpolated handler: its generic figure
        // slots box each int until the JIT has optimised the method, and a lap must not allocate.
        var written = 0;
        if (!(Put(into, ref written, "Time: ") && PutTwoDigits(into, ref written, lap.Minutes) && Put(into, ref written, ":")
            && PutTwoDigits(into, ref written, lap.Seconds) && Put(into, ref written, "\n Record: ")
            && PutTwoDigits(into, ref written, best.Minutes) && Put(into, ref written, ":") && PutTwoDigits(into, ref written, best.Seconds)))
        {
            throw new ArgumentException("no room for the lap text", nameof(into));
        }

        return written;
    }

    private static bool Put(Span<char> into, ref int at, ReadOnlySpan<char> text)
    {
        if (!text.TryCopyTo(into[at..]))
        {
            return false;
        }

        at += text.Length;
        return true;
    }

    private static bool PutTwoDigits(Span<char> into, ref int at, int value)
    {
        if (!value.TryFormat(into[at..], out var n, "00", CultureInfo.InvariantCulture))
        {
            return false;
        }

        at += n;
        return true;
    }

    /// <summary>"+" and the lap's coins in the general form of at most 7 digits, in the player's culture.</summary>
    public static void WriteLapCoins(ref LabelTextBuilder text, float coins, IFormatProvider culture)
    {
        text.Append('+');
        text.Append(coins, "G7", culture);
    }

    /// <summary>
    /// A log line of a fixed text and a value, the value to two decimals; a value from 0 to 10 is
    /// made into its line once, so the bar values logged on every lap cost nothing after that.
    /// </summary>
    private sealed class ValueLogLine(string prefix)
    {
        private const int CachedHundredths = 1000;
        private readonly DebugLogger.PreparedLine?[] lines = new DebugLogger.PreparedLine?[CachedHundredths + 1];

        public void Log(float value)
        {
            var hundredths = float.IsFinite(value) ? MathF.Round(value * 100f) : -1f;
            if (hundredths < 0f || hundredths > CachedHundredths)
            {
                DebugLogger.LogMessage(prefix + value.ToString("0.00", CultureInfo.InvariantCulture));
                return;
            }

            var i = (int)hundredths;
            var line = lines[i] ??= DebugLogger.Prepare(prefix + (i / 100f).ToString("0.00", CultureInfo.InvariantCulture));
            DebugLogger.LogMessage(line);
        }
    }
}
