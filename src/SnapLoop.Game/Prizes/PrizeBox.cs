using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// The prize box: shown closed with "Tap to Unbox"; a tap on it opens it (half a second later the
/// gift appears and its manager draws and grants it), further taps go through its extra
/// <see cref="pieces"/>, and the tap after the last takes the prize: the box goes and what it
/// covered comes back. Opened with <see cref="Open"/> (a rarity, or null to draw by weight; the
/// store's coin-priced box) or <see cref="OpenForLevel"/> (a finished puzzle level's prize, which
/// moves on to the next level once taken).
/// </summary>
public sealed class PrizeBox : GameSystem
{
    public const string PackTag = "Pack";
    public const string TapText = "Tap to Unbox";
    public const string TakeText = "Tap to take your prize";
    public const string MoreText = "Tap the box";
    public const float UnboxSeconds = 0.5f;
    public const float TitleSeconds = 0.1f;
    public const float NextLevelSeconds = 1f;

    public SceneObject? box;
    public SceneObject? gift;
    public SceneObject? effect;
    public PrizeManager? prizeManager;
    public List<SceneObject> pieces = new();
    public string PackName = string.Empty;
    public Label? title;
    public SceneObject? currentPiece;
    public PrizeType type = PrizeType.CommonOnly;
    public BoxAnimator? boxAnimator;
    public SceneObject? mCar;
    public SceneObject? mMenu;
    public SceneObject? mGasBar;
    public bool isDone;

    /// <summary>Optional words over the box: what the gift was, and when a tap takes it.</summary>
    public RevealPanel? reveal;

    /// <summary>Set by <see cref="OpenForLevel"/>: taking the prize starts <see cref="MoveToNextLevel"/>.</summary>
    public bool movesToNextLevel;

    private Action<PrizeBox>? takenOnce;
    private bool leaving;

    /// <summary>Raised once each time the player takes the prize (the tap after the box is done).</summary>
    public event Action<PrizeBox>? Taken;

    /// <summary>Raised each time the box is tapped open, once its gifts are drawn and granted.</summary>
    public event Action<PrizeBox>? Unboxed;

    /// <summary>Whether the box has been tapped open this time.</summary>
    public bool IsUnboxed => Animator()?.GetBool(BoxAnimator.Unboxed) ?? false;

    /// <summary>
    /// Which rarity a puzzle level's prize is: every tenth level legendary, every fifth epic,
    /// every third rare, the others common (levels counted from 1, as the player reads them).
    /// </summary>
    public static PrizeType RarityForLevel(int level) =>
        level % 10 == 0 && level > 0 ? PrizeType.LegendOnly
        : level % 5 == 0 && level > 0 ? PrizeType.EpicOnly
        : level % 3 == 0 && level > 0 ? PrizeType.RareOnly
        : PrizeType.CommonOnly;

    /// <summary>The scene's prize box, shown or not; null when the scene has none.</summary>
    public static PrizeBox? Find(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var all = world.FindObjectsOfType<PrizeBox>(includeInactive: true);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>
    /// Opens the scene's prize box (one is built in front of the main camera when the scene has
    /// none) for a gift of <paramref name="rarity"/>, or drawn by the weights when it is null.
    /// <paramref name="taken"/> is called once, when the player takes the prize.
    /// </summary>
    public static PrizeBox Open(World world, PrizeType? rarity, Action<PrizeBox>? taken = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var prize = Find(world) ?? PrizeKit.BuildPrizeBox(world, null, PrizeKit.BuildRevealPanel(world));
        if (prize.SceneObject.ActiveSelf)
        {
            prize.SceneObject.SetActive(false);
        }

        prize.type = rarity ?? PrizeType.CommonOnly;
        if (prize.prizeManager is not null)
        {
            prize.prizeManager.spawnRandom = rarity is null;
        }

        prize.movesToNextLevel = false;
        prize.takenOnce = taken;
        Hide(prize.mCar);
        Hide(prize.mMenu);
        Hide(prize.mGasBar);
        prize.SceneObject.SetActive(true);
        return prize;
    }

    /// <summary>
    /// Opens the prize of puzzle level <paramref name="level"/> (its rarity by <see cref="RarityForLevel"/>).
    /// Once the player takes it, <paramref name="taken"/> is called and <see cref="MoveToNextLevel"/>
    /// runs: a second later the level-completed event is raised and the box goes.
    /// </summary>
    public static PrizeBox OpenForLevel(World world, int level, Action<PrizeBox>? taken = null)
    {
        var prize = Open(world, RarityForLevel(level), taken);
        prize.movesToNextLevel = true;
        return prize;
    }

    /// <summary>Stands the box where the AR board's object stands.</summary>
    public void BoxPositionInAR(SceneObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Transform.LocalPosition = target.Transform.LocalPosition;
    }

    /// <summary>Waits a second of real time, raises the level-completed event and takes the box away.</summary>
    public IEnumerator<Wait> MoveToNextLevel()
    {
        yield return Wait.RealSeconds(NextLevelSeconds);
        var completed = eventsManager?.OnCompleteLevelEvent ?? SnapLoopGame.Of(World)?.Events.OnCompleteLevelEvent;
        completed?.Raise();
        SceneObject.SetActive(false);
    }

    protected override void Start() => boxAnimator = Animator();

    protected override void OnEnable()
    {
        base.OnEnable();
        Hide(effect);

        // Every opening asks for its own rarity: the store opens this one box for each rarity it sells.
        if (prizeManager is not null)
        {
            prizeManager.type = type;
        }

        isDone = false;
        leaving = false;
        currentPiece = null;
        reveal?.Open(string.Empty, TakeText);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Show(box);
        Hide(gift);
        SetTitle(TapText);
        reveal?.Close();
    }

    protected override void Update()
    {
        reveal?.TapReady(!leaving && gift.IsAlive() && gift.ActiveSelf);
        if (leaving || !Input.GetMouseButtonDown(0))
        {
            return;
        }

        if (isDone)
        {
            isDone = false;
            TakePrize();
            return;
        }

        var camera = World.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (camera is null || !World.Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit)
            || !hit.SceneObject.CompareTag(PackTag))
        {
            return;
        }

        var animator = Animator();
        if (animator is not null && !animator.GetBool(BoxAnimator.Unboxed))
        {
            animator.SetBool(BoxAnimator.Unboxed, true);
            StartRoutine(UnboxAfterDelay());
            return;
        }

        if (pieces.Count == 0)
        {
            isDone = true;
            reveal?.Hint(TakeText);
        }

        if (currentPiece.IsAlive())
        {
            currentPiece.GetComponent<BoxAnimator>()?.SetBool(BoxAnimator.Close, true);
        }

        if (pieces.Count > 0)
        {
            currentPiece = pieces[0];
            currentPiece.SetActive(true);
            pieces.RemoveAt(0);
        }
    }

    private void TakePrize()
    {
        Show(mCar);
        Show(GameManager.IsGameplayStore ? mGasBar : mMenu);
        var once = takenOnce;
        takenOnce = null;
        once?.Invoke(this);
        Taken?.Invoke(this);
        if (!movesToNextLevel)
        {
            SceneObject.SetActive(false);
            return;
        }

        // The box stays (hidden) for the second before the next level, so its routine may run.
        movesToNextLevel = false;
        leaving = true;
        Hide(box);
        Hide(gift);
        reveal?.Close();
        StartRoutine(MoveToNextLevel());
    }

    private IEnumerator<Wait> UnboxAfterDelay()
    {
        yield return Wait.Seconds(UnboxSeconds);
        Unbox();
    }

    private void Unbox()
    {
        if (audioManager is { } audio)
        {
            audio.PlaySFX(audio.unlockSFX);
        }

        if (effect.IsAlive())
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }

        if (PackName.Length > 0)
        {
            World.Prefs.SetInt(PackName, 1);
        }

        Show(gift);
        StartRoutine(ClearTitle());
        if (prizeManager is not null && !prizeManager.spawnRandom)
        {
            isDone = true;
        }

        if (prizeManager is { LastGifts.Count: > 0 } m)
        {
            var name = PieceNames.Display(m.LastGifts[m.LastGifts.Count - 1].Name);
            reveal?.Hint(isDone ? TakeText : MoreText);
            reveal?.Say("+1 " + name + " (" + m.LastRarity + " piece)");
        }

        Unboxed?.Invoke(this);
    }

    private IEnumerator<Wait> ClearTitle()
    {
        yield return Wait.Seconds(TitleSeconds);
        SetTitle(" ");
    }

    private void SetTitle(string text)
    {
        if (title is not null)
        {
            title.text = text;
        }
    }

    private BoxAnimator? Animator() => boxAnimator ?? box?.GetComponent<BoxAnimator>();

    private static void Show(SceneObject? obj)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(true);
        }
    }

    private static void Hide(SceneObject? obj)
    {
        if (obj.IsAlive())
        {
            obj.SetActive(false);
        }
    }
}
