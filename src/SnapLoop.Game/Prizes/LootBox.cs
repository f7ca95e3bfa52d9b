using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// A loot box: opened by showing its object, it draws its items from the shared catalogue and
/// hands them out one tap at a time (pieces first, then cars, then the coins), each grant written
/// into the store as the tap reveals it. Between two item taps it takes no tap for
/// <see cref="ReenableSeconds"/>; after the coins it closes itself <see cref="CloseSeconds"/> later.
/// The four boxes differ only in their <see cref="Steps"/> and coins.
/// </summary>
public abstract class LootBox : GameSystem
{
    public const float ReenableSeconds = 3f;
    public const float CloseSeconds = 1f;
    public const string TapHintText = "Tap to open";
    public const string TapNextText = "Tap for the next prize";
    public const string TapCoinsText = "Tap for your coins";

    public static readonly Vector3 PieceAngles = new(90f, 0f, 0f);
    public static readonly Vector3 CarPosition = new(0f, 0.093f, 0f);
    public const float CarScale = 0.7f;

    /// <summary>Where the board's camera goes back to when nothing recorded where it was.</summary>
    public static readonly Vector3 GameplayCameraAngles = new(45f, 0f, 0f);
    public static readonly Vector3 GameplayCameraPosition = new(0f, -10f, -10f);

    private static readonly DebugLogger.PreparedLine Clicked = DebugLogger.Prepare("clicked");

    /// <summary>Items before the coins, as the box is advertised (the taps follow <see cref="Steps"/>).</summary>
    public int NumberOfItems;
    public int CollectedItems;
    public SceneObject? MainMenuCar;
    public SceneObject? MainMenuUI;
    public SceneObject? Box;
    public SceneObject? Particles;
    public SceneObject? GiftObject;
    public SceneObject? CarHolderMainMenu;
    public SceneObject? CarHolderGameplay;
    public SceneObject? CarHolder;
    public SceneObject? CoinsAnimation;
    public int Coins;
    public bool isCollectedItem = true;
    public SceneObject? _trackPiece;
    public SceneObject? _car;

    /// <summary>Optional words over the box: its name, what each tap gave, the tap hint.</summary>
    public RevealPanel? reveal;

    private readonly List<SceneObject?> drawn = new();
    private bool hasCameraPose;
    private Vector3 cameraPosition;
    private Quaternion cameraRotation;

    /// <summary>The taps of this box in order, the coins last.</summary>
    public abstract IReadOnlyList<LootStep> Steps { get; }

    /// <summary>The box's rarity, for its name and colour.</summary>
    public abstract TrackPieceRarity BoxRarity { get; }

    /// <summary>What the player reads for the box.</summary>
    public string Title => BoxRarity + " loot box";

    /// <summary>The templates drawn for this opening, one per step (null for the coins, or where the list was empty).</summary>
    public IReadOnlyList<SceneObject?> Drawn => drawn;

    /// <summary>Raised when the box has closed itself after its coins.</summary>
    public event Action<LootBox>? Closed;

    /// <summary>Opens the box away from the board: the menu screen and car step aside until it closes; the camera stays.</summary>
    public void OpenInMenu()
    {
        GameManager.isGameplay = false;
        hasCameraPose = false;
        Hide(MainMenuUI);
        Hide(MainMenuCar);
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Opens the box over the board through the board manager (the camera turns to the box). Where
    /// the camera stood is kept, so the last tap puts it back there rather than at a fixed spot
    /// that need not be over this board. Without a board manager it opens as in the menu.
    /// </summary>
    public void OpenOnBoard()
    {
        var board = World.FindObjectOfType<GameManager>();
        if (board is null)
        {
            OpenInMenu();
            return;
        }

        if (board.BoardCamera() is { } camera)
        {
            cameraPosition = camera.Transform.LocalPosition;
            cameraRotation = camera.Transform.LocalRotation;
            hasCameraPose = true;
        }

        board.LootBoxOpen(SceneObject);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CarHolder = GameManager.isGameplay ? CarHolderGameplay : CarHolderMainMenu;
        CollectedItems = 0;
        isCollectedItem = true;
        Draw();
        reveal?.Open(Title, TapHintText);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        reveal?.Close();
    }

    protected override void Update()
    {
        reveal?.TapReady(isCollectedItem);
        if (!isCollectedItem || !Input.GetMouseButtonDown(0))
        {
            return;
        }

        RunStep(CollectedItems);
        if (CollectedItems + 1 < Steps.Count)
        {
            reveal?.Hint(Steps[CollectedItems + 1].Kind == LootItemKind.Coins ? TapCoinsText : TapNextText);
        }

        DebugLogger.LogMessage(Clicked);
        CollectedItems++;
    }

    private void Draw()
    {
        drawn.Clear();
        var catalogue = LootBoxesItems.Ensure(World);
        foreach (var step in Steps)
        {
            if (step.Kind == LootItemKind.Coins)
            {
                drawn.Add(null);
                continue;
            }

            var list = catalogue.ListFor(step.Kind, step.Rarity);
            if (list.Count == 0)
            {
                DebugLogger.LogWarning(Title + ": no " + step.Rarity + " " + step.Kind + " in the catalogue to draw");
                drawn.Add(null);
                continue;
            }

            drawn.Add(list[World.Random.Range(0, list.Count)]);
        }
    }

    private void RunStep(int index)
    {
        if (index < 0 || index >= Steps.Count)
        {
            return;
        }

        var step = Steps[index];
        var template = drawn[index];
        switch (step.Kind)
        {
            case LootItemKind.Piece:
                PieceStep(step, template);
                break;
            case LootItemKind.Car:
                CarStep(step, template);
                break;
            default:
                CoinsStep(step);
                break;
        }
    }

    private void PieceStep(LootStep step, SceneObject? template)
    {
        DestroyShown(ref _trackPiece);
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.SetActive(false);
        }

        Box?.GetComponent<BoxAnimator>()?.SetTrigger(BoxAnimator.Unboxed);

        // Shown again even when already up, so every piece gets its own burst.
        if (Particles.IsAlive())
        {
            Particles.SetActive(false);
            Particles.SetActive(true);
        }

        if (template is not null)
        {
            var amount = World.Random.Range(step.Min, step.Max + 1);
            PrizeStore.AddPieces(World.Prefs, template.Name, amount);
            if (GiftObject.IsAlive())
            {
                _trackPiece = PrizeDisplay.Spawn(World, template, GiftObject.Transform, Vector3.Zero, PieceAngles);
                PrizeDisplay.Centre(_trackPiece);
            }

            reveal?.Say(string.Create(CultureInfo.InvariantCulture, $"+{amount} {PieceNames.Display(template.Name)} ({step.Rarity} piece)"));
        }

        Lock();
    }

    private void CarStep(LootStep step, SceneObject? template)
    {
        DestroyShown(ref _trackPiece);
        Hide(Box);
        Show(CarHolder);
        if (step.StandReadyToDisable is { } ready && Stand() is { } stand)
        {
            stand.ReadyToDisable = ready;
        }

        DestroyShown(ref _car);
        if (template is not null)
        {
            PrizeStore.AddCar(World.Prefs, template.Name, step.Min);
            if (CarHolder.IsAlive() && CarHolder.Transform.ChildCount > 0)
            {
                _car = PrizeDisplay.Spawn(World, template, CarHolder.Transform.GetChild(0), CarPosition, Vector3.Zero, CarScale);
            }

            var copies = step.Min == 1 ? "New car: " + template.Name : string.Create(CultureInfo.InvariantCulture, $"New car: {template.Name} ×{step.Min}");
            reveal?.Say(copies + " (" + step.Rarity + ")");
        }

        Lock();
    }

    private void CoinsStep(LootStep step)
    {
        DestroyShown(ref _car);
        PrizeStore.AddCoins(World.Prefs, Coins);
        Show(CoinsAnimation);
        if (step.StandReadyToDisable is { } ready && Stand() is { } stand)
        {
            stand.ReadyToDisable = ready;
        }

        Hide(CarHolder);
        reveal?.Say(string.Create(CultureInfo.InvariantCulture, $"+{Coins} coins"));
        StartRoutine(CloseBox());
        if (GameManager.isGameplay)
        {
            PutBoardCameraBack();
        }

        GameManager.isGameplay = false;
        CollectedItems = 0;

        // No tap in the closing second: it would run the box's first car step again.
        isCollectedItem = false;
    }

    private void PutBoardCameraBack()
    {
        var board = World.FindObjectOfType<GameManager>();
        var camera = board?.BoardCamera() ?? World.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
        if (camera is not null)
        {
            if (hasCameraPose)
            {
                camera.Transform.LocalRotation = cameraRotation;
            }
            else
            {
                camera.Transform.LocalEulerAngles = GameplayCameraAngles;
            }

            camera.Transform.LocalPosition = hasCameraPose ? cameraPosition : GameplayCameraPosition;
        }

        hasCameraPose = false;
        board?.EnableCameraMovement();
    }

    private void Lock()
    {
        isCollectedItem = false;
        StartRoutine(Reenable());
    }

    private IEnumerator<Wait> Reenable()
    {
        yield return Wait.Seconds(ReenableSeconds);
        isCollectedItem = true;
    }

    private IEnumerator<Wait> CloseBox()
    {
        yield return Wait.Seconds(CloseSeconds);

        // The menu comes back with the box gone, not over the coin shower.
        Show(MainMenuCar);
        Show(MainMenuUI);
        Show(Box);
        SceneObject.SetActive(false);
        Closed?.Invoke(this);
    }

    private CloseCarPanel? Stand() => CarHolder.IsAlive() ? CarHolder.GetComponent<CloseCarPanel>() : null;

    private void DestroyShown(ref SceneObject? shown)
    {
        if (shown.IsAlive())
        {
            World.Destroy(shown);
        }

        shown = null;
    }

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
