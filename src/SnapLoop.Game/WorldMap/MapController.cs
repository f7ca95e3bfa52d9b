using System.Globalization;
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Input;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// The world map: the islands in the carousel and the buttons of the island in the centre. The
/// buttons follow the island's state every frame: buy for an island for sale, finish now and
/// watch a video for one waiting out its construction, play for a playable one, none for a locked
/// or coming-soon island (the panel says why). Every operation acts only on an island in the state
/// it is for, so a press that arrives late (after a swipe or a state change) changes nothing.
/// Playing hands the island's name to <see cref="OnPlayIsland"/>, after setting
/// <see cref="GameManager.MapName"/>.
/// </summary>
public sealed class MapController : Carousel
{
    public const string LockedText = "Locked until level {0}";
    public const string ComingSoonText = "Coming soon";
    public const string ForSaleText = "For sale";
    public const string BuyingText = "Buying…";
    public const string WaitText = "Wait {0}";
    public const string ReadyText = "Ready: build your track";
    public const string BuiltText = "Track complete";
    public const string FinishNowText = "Finish now: {0} coins";
    public const string NotEnoughCoinsText = "You need {0} coins and have {1}.";

    /// <summary>The island templates, in carousel order.</summary>
    public List<SceneObject> Cars = new();

    public Label? totalCoins;

    /// <summary>The buy button; its second child carries the price label.</summary>
    public SceneObject? LockedButton;

    /// <summary>The buttons that end a wait.</summary>
    public SceneObject? UnlockedButton;

    public SceneObject? PlayIt;
    public SceneObject? ScenesManager;
    public SceneObject? MainMenuController;

    /// <summary>Kept with the others; nothing reads it.</summary>
    public SceneObject? ScrollCamera;

    /// <summary>The board's camera rig, hidden while the map shows.</summary>
    public SceneObject? CameraRig;

    public Button? RewardButton;

    /// <summary>The panel's lines: the island's name, what state it is in, why it has no button.</summary>
    public Label? IslandName;
    public Label? StateText;
    public Label? FinishNowCaption;
    public SceneObject? NoteButton;
    public Label? NoteText;

    /// <summary>Says how many coins were missing; shown by the buy and finish-now buttons.</summary>
    public SceneObject? NotEnoughCoinsDialogue;
    public Label? NotEnoughCoinsMessage;

    /// <summary>The object hidden when the map hands over to the board or the store (the screen's root); the carousel's own object when unset.</summary>
    public SceneObject? ScreenRoot;

    /// <summary>Opens the board of an island; the integration loads the board with <see cref="GameManager.MapName"/> set.</summary>
    public Action<string>? OnPlayIsland;

    private readonly List<MapIslandLookAtCamera> lookScratch = new();
    private Vector3 localCentre;
    private bool centreTaken;
    private bool pressOnUi;
    private SceneObject? followed;
    private MapProperties? followedIsland;
    private MapProperties? rewardIsland;
    private Action? rewardShown;
    private Action? rewardFailed;
    private FollowedFigure shownCoins;
    private PanelLook shownPanel;
    private int shownPrice = int.MinValue;
    private int shownRapid = int.MinValue;

    /// <summary>The island in the centre; null when the map has none.</summary>
    public MapProperties? CurrentIsland
    {
        get
        {
            var current = currentCharacter;
            if (!current.IsAlive())
            {
                return null;
            }

            if (!ReferenceEquals(current, followed))
            {
                followed = current;
                followedIsland = current!.GetComponent<MapProperties>();
            }

            return followedIsland;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        var prefs = World.Prefs;
        var first = PlayerPrefNames.ForName(PlayerPrefNames.FirstMapName, PlayerPrefNames.IslandState);
        if (!prefs.HasKey(first))
        {
            // Kept as the stored format has it: a text, which the island's integer read passes over for its own state.
            prefs.SetString(first, "Unlocked");
            prefs.SetString(PlayerPrefNames.ForName(PlayerPrefNames.FirstMapName, PlayerPrefNames.ObjectTimerStatus), string.Empty);
        }

        CameraRig?.SetActive(false);

        // The centre is given in the carousel's space and laid out in the world's: starting every
        // layout from the given point keeps the islands in place over any number of openings.
        if (!centreTaken)
        {
            localCentre = centerPoint;
            centreTaken = true;
        }

        centerPoint = localCentre;
        LayoutCarousel(Cars, 0, Cars.Count);
        shownPanel = default;
        DebugLogger.LogMessage("Current island: " + (currentCharacter?.Name ?? string.Empty));
        CurrentStateOfMap();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (listCharacter is { } list)
        {
            foreach (var item in list)
            {
                World.Destroy(item);
            }
        }

        listCharacter = null;
        currentCharacter = null;
        lastCurrentCharacter = null;
        rotateRoutine = null;
        isCurrentCharacterRotating = false;
        followed = null;
        followedIsland = null;
        if (centreTaken)
        {
            centerPoint = localCentre;
        }
    }

    /// <summary>An island made from its template, its labels turned to the map's camera.</summary>
    protected override SceneObject CreateItem(SceneObject template)
    {
        var item = base.CreateItem(template);
        var camera = characterScrollerCamera.IsAlive() ? characterScrollerCamera!.GetComponent<Camera>() : null;
        item.GetComponentsInChildren(lookScratch, includeInactive: true);
        foreach (var look in lookScratch)
        {
            look.lookAtCamera = camera;
        }

        lookScratch.Clear();
        return item;
    }

    protected override void Update()
    {
        CurrentStateOfMap();
        var video = WorldMapServices.Of(World).RewardedVideo;
        if (RewardButton is not null)
        {
            RewardButton.interactable = video.IsReady;
        }

        if (totalCoins is not null)
        {
            shownCoins.Show(totalCoins, World.Prefs.GetInt(PlayerPrefNames.OwnedCoins));
        }

        // A press that starts on a button belongs to the button, not to the islands behind it.
        var input = Input;
        if (input.GetMouseButtonDown(0))
        {
            pressOnUi = input.IsPointerOverUI;
        }

        if (!pressOnUi)
        {
            var releasedAfterMove = input.GetMouseButtonUp(0) && hasMoved;
            CarouselInput();
            if (releasedAfterMove)
            {
                CurrentStateOfMap();
            }
        }

        if (input.GetKeyDown(Key.Right))
        {
            ShowNext();
        }
        else if (input.GetKeyDown(Key.Left))
        {
            ShowPrevious();
        }

        ShowPanel();
    }

    /// <summary>Shows the buttons of the centred island's state.</summary>
    public void CurrentStateOfMap()
    {
        var island = CurrentIsland;
        if (island is null)
        {
            LockedButton?.SetActive(false);
            UnlockedButton?.SetActive(false);
            PlayIt?.SetActive(false);
            return;
        }

        var state = island.mMyState;

        // A coming-soon island cannot be played or bought, whatever the island before it showed.
        LockedButton?.SetActive(state == IslandStates.Unlocked && !island.IsPurchasePending);
        UnlockedButton?.SetActive(state == IslandStates.Purchased);
        PlayIt?.SetActive(island.IsPlayable);
        if (state == IslandStates.Unlocked && island.PurchaseAmount != shownPrice && PriceLabel() is { } price)
        {
            shownPrice = island.PurchaseAmount;
            price.text = shownPrice.ToString(CultureInfo.InvariantCulture);
        }

        if (state == IslandStates.Purchased && island.UnlockRapidAmount != shownRapid && FinishNowCaption is not null)
        {
            shownRapid = island.UnlockRapidAmount;
            FinishNowCaption.text = string.Format(CultureInfo.InvariantCulture, FinishNowText, shownRapid);
        }
    }

    private Label? PriceLabel() =>
        LockedButton.IsAlive() && LockedButton!.Transform.ChildCount > 1 ? LockedButton.Transform.GetChild(1).SceneObject.GetComponentInChildren<Label>(includeInactive: true) : null;

    /// <summary>Opens the centred island's board, when it can be played.</summary>
    public void SelectMap()
    {
        var island = CurrentIsland;
        if (island is null || !island.IsPlayable)
        {
            return;
        }

        GameManager.MapName = island.MyName;
        DebugLogger.LogMessage("Selected map: " + GameManager.MapName);
        HandOver();
    }

    /// <summary>Opens the current island's board again without changing the island.</summary>
    public void ReConstructTrack() => HandOver();

    private void HandOver()
    {
        CameraRig?.SetActive(true);
        OnPlayIsland?.Invoke(GameManager.MapName);
    }

    /// <summary>Buys the centred island for exactly its price; short of coins the dialogue says how many are missing.</summary>
    public void BuyMap(SceneObject? NotEnoughCoinsDialogue)
    {
        var island = CurrentIsland;
        if (island is null || island.mMyState != IslandStates.Unlocked || island.IsPurchasePending)
        {
            return;
        }

        var coins = World.Prefs.GetInt(PlayerPrefNames.OwnedCoins);
        if (coins < island.PurchaseAmount)
        {
            ShowNotEnoughCoins(NotEnoughCoinsDialogue, island.PurchaseAmount, coins);
            return;
        }

        if (island.Buy())
        {
            LockedButton?.SetActive(false);
            UnlockedButton?.SetActive(true);
            PlayIt?.SetActive(false);
        }
    }

    /// <summary>Ends the centred island's wait for <see cref="MapProperties.UnlockRapidAmount"/> coins.</summary>
    public void PurchaseMap(SceneObject? NotEnoughCoinsDialogue)
    {
        var island = CurrentIsland;
        if (island is null || island.mMyState != IslandStates.Purchased)
        {
            return;
        }

        var prefs = World.Prefs;
        var coins = prefs.GetInt(PlayerPrefNames.OwnedCoins);
        if (coins < island.UnlockRapidAmount || island.UnlockRapidAmount < 0)
        {
            ShowNotEnoughCoins(NotEnoughCoinsDialogue, island.UnlockRapidAmount, coins);
            return;
        }

        prefs.SetInt(PlayerPrefNames.OwnedCoins, coins - island.UnlockRapidAmount);
        Unlock(island);
    }

    /// <summary>Offers a rewarded video to end the centred island's wait.</summary>
    public void WatchRewardAD()
    {
        var island = CurrentIsland;
        var video = WorldMapServices.Of(World).RewardedVideo;
        if (island is null || island.mMyState != IslandStates.Purchased || !video.IsReady)
        {
            return;
        }

        rewardIsland = island;
        rewardShown ??= RewardShown;
        rewardFailed ??= RewardFailed;
        video.Show(rewardShown, rewardFailed);
    }

    /// <summary>The video was watched: the island it was offered for ends its wait.</summary>
    public void RewardShown()
    {
        var island = rewardIsland.IsAlive() ? rewardIsland : CurrentIsland;
        rewardIsland = null;
        if (island is not null && island.mMyState == IslandStates.Purchased)
        {
            Unlock(island);
        }
    }

    /// <summary>A skipped or failed video gives nothing.</summary>
    public void RewardFailed()
    {
        rewardIsland = null;
        DebugLogger.LogMessage("The rewarded video was not watched");
    }

    /// <summary>Ends the wait when the island's time-passed flag is stored; otherwise shows the dialogue.</summary>
    public void CheckTimePassed(SceneObject? Dialogue)
    {
        var island = CurrentIsland;
        if (island is null || island.mMyState != IslandStates.Purchased)
        {
            return;
        }

        if (World.Prefs.HasKey(island.MyName + PlayerPrefNames.TimePassed))
        {
            Unlock(island);
        }
        else
        {
            Dialogue?.SetActive(true);
        }
    }

    /// <summary>Shows the store over the map.</summary>
    public void OpenStore(SceneObject? Store)
    {
        Store?.SetActive(true);
        CameraRig?.SetActive(true);
        (ScreenRoot ?? SceneObject).SetActive(false);
    }

    private void Unlock(MapProperties island)
    {
        island.FinishWaitEarly();
        LockedButton?.SetActive(false);
        UnlockedButton?.SetActive(false);
        PlayIt?.SetActive(true);
    }

    private void ShowNotEnoughCoins(SceneObject? dialogue, int price, int coins)
    {
        if (NotEnoughCoinsMessage is not null)
        {
            NotEnoughCoinsMessage.text = string.Format(CultureInfo.InvariantCulture, NotEnoughCoinsText, price, coins);
        }

        dialogue?.SetActive(true);
    }

    /// <summary>Brings the next island to the centre (the arrow buttons and keys).</summary>
    public void ShowNext() => StepBy(1);

    public void ShowPrevious() => StepBy(-1);

    private void StepBy(int delta)
    {
        if (listCharacter is not { Count: > 1 } list || currentCharacter is null)
        {
            return;
        }

        var from = list.IndexOf(currentCharacter);
        var to = (((from + delta) % list.Count) + list.Count) % list.Count;

        // A glide or snap under way gives way to the new one; the island leaving turns back.
        StopAllRoutines();
        rotateRoutine = null;
        isCurrentCharacterRotating = false;
        lastCurrentCharacter = currentCharacter;
        StartRoutine(CRResetCharacterRotation(currentCharacter.Transform));
        currentCharacter = list[to];
        if (scrollerStyle == Garage.ScrollerStyle.Circle)
        {
            StartRoutine(GlideTo(to));
        }
        else
        {
            StartRoutine(SnapAndRotate(LocalCenter.X - currentCharacter.Transform.LocalPosition.X));
        }

        CurrentStateOfMap();
    }

    /// <summary>Turns the circle the short way round until slot <paramref name="index"/> sits at the centre.</summary>
    private IEnumerator<Wait> GlideTo(int index)
    {
        var start = currentAngle;
        var gap = (characterAngleSpace * index) - start;
        while (gap > MathF.PI)
        {
            gap -= TwoPi;
        }

        while (gap < -MathF.PI)
        {
            gap += TwoPi;
        }

        var elapsed = 0f;
        var duration = MathF.Max(0.01f, snapTime);
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            var t = MathF.Min(1f, elapsed / duration);
            var eased = t * t * (3f - (2f * t));
            SetAngle(start + (gap * eased));
            yield return Wait.NextFrame;
        }

        SetAngle(characterAngleSpace * index);
        StartRotateCurrentCharacter();
    }

    private void SetAngle(float angle)
    {
        while (angle > TwoPi)
        {
            angle -= TwoPi;
        }

        while (angle < 0f)
        {
            angle += TwoPi;
        }

        currentAngle = angle;
        if (listCharacter is { } list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                MoveAndScaleCircleVer(list[i].Transform, Vector3.Zero, i);
            }
        }
    }

    /// <summary>The panel's name, state line and note, written again only when what they say changed.</summary>
    private void ShowPanel()
    {
        var island = CurrentIsland;
        var look = island is null ? default : new PanelLook(island, island.mMyState, island.IsOffline, island.IsPurchasePending, island.Remaininghours, island.RemainingMinutes, island.RemainingTimer, World.Prefs.HasKey(island.MyName));
        if (look == shownPanel)
        {
            return;
        }

        shownPanel = look;
        if (island is null)
        {
            return;
        }

        SetText(IslandName, island.Title.Length > 0 ? island.Title : island.MyName);
        var note = look.State switch
        {
            IslandStates.Locked => string.Format(CultureInfo.InvariantCulture, LockedText, island.RequiredLevelToUnlock),
            IslandStates.ComingSoon => ComingSoonText,
            _ => null,
        };
        NoteButton?.SetActive(note is not null);
        if (note is not null)
        {
            SetText(NoteText, note);
        }

        SetText(StateText, look.State switch
        {
            IslandStates.Locked => "Locked",
            IslandStates.ComingSoon => "Not open yet",
            _ when look.Offline => MapProperties.NoNetworkMessage,
            IslandStates.Unlocked => look.Pending ? BuyingText : ForSaleText,
            IslandStates.Purchased => string.Format(CultureInfo.InvariantCulture, WaitText, MapProperties.CountdownText(look.Hours, look.Minutes, look.Seconds)),
            // An island to play says what its board holds: a saved track, or nothing built yet.
            _ => look.HasTrack ? BuiltText : ReadyText,
        });
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && !string.Equals(label.text, text, StringComparison.Ordinal))
        {
            label.text = text;
        }
    }

    /// <summary>What the panel last showed.</summary>
    private readonly record struct PanelLook(MapProperties? Island, IslandStates State, bool Offline, bool Pending, int Hours, int Minutes, int Seconds, bool HasTrack);
}
