using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Core;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Frontend.Tutorials;
using SnapLoop.Game.Garage;
using SnapLoop.Game.Progression;
using SnapLoop.Game.Storage;
using SnapLoop.Game.Track;
using SnapLoop.Game.Upgrades;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Board;

/// <summary>
/// The race half of the playable board: the game-flow manager and its event listeners, the car
/// list and the car selection screen, the coin badge, the level bar, and the upgrade, driver and
/// add-car buttons with their panels. Once the track is accepted the car selection opens; the
/// chosen car is placed at the spawn point and the race starts.
/// </summary>
public static class BoardRace
{
    public const string UIManagerName = "UIManager";
    public const string CarListName = "Car List";
    public const string DriversButtonName = "Drivers Button";
    public const string AddCarButtonName = "Add Car Button";
    public const string BackButtonName = "Back Button";
    public const string RebuildButtonName = "Rebuild Button";
    public const string RebuildPanelName = "Rebuild Panel";
    public const string RebuildConfirmName = "Rebuild Confirm";
    public const string HintName = "Button Hint";
    public const string DriveHintName = "Drive Hint";
    public const string DriveHintText = "Press and hold on the track to drive";
    public const string RebuildHintText = "Rebuild reopens your loop.";
    public const string UpgradeHintText = "Upgrades: faster cars, more coins.";
    public const string AddCarHintText = "Put another car on the track.";
    public const string ConfirmRacePanelName = "Confirm Race Panel";
    public const string RaceButtonName = "Race Button";
    public const string NotYetButtonName = "Not Yet Button";
    public const string RaceCostName = "Race Cost";
    public const string ConfirmRaceTitle = "Ready to race?";

    /// <summary>What the race half built, for the board's controls and for tests.</summary>
    public sealed record Controls(
        UIManager UI,
        CarList CarList,
        CarSelectionPanel Selection,
        UpgradePanel Upgrades,
        DriverManager Drivers,
        Button DriversButton,
        Button AddCarButton,
        Label Coins,
        LevelHud.Widgets Level,
        Button RebuildButton,
        ReconstructTrack Rebuild,
        EnergyManager Energy,
        SceneObject ConfirmRace,
        Button RaceButton,
        Button NotYetButton,
        CarScreens CarScreens);

    public static Controls Build(World world, GameEvents events, BoardScene.Built board, SceneObject tray, SceneObject undo)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(board);
        var gm = board.Game;
        var canvas = board.Canvas;
        var messages = board.Messages;

        gm.prompText = messages;
        var uiObject = world.CreateObject(UIManagerName);
        var ui = uiObject.AddComponent<UIManager>();
        ui.prompText = messages.prompText;
        ui.messageLine = messages;
        ui.TrackPieceList = tray;
        BoardScene.Listen(uiObject, events.OnTrackCompletedEvent, ui, nameof(UIManager.OnTrackComplete));
        BoardScene.Listen(uiObject, events.OnCompletedLapEvent, ui, nameof(UIManager.OnCompleteLap));
        BoardScene.Listen(uiObject, events.OnLoadedTrackEvent, ui, nameof(UIManager.OnLoadedTrack));
        BoardScene.Listen(uiObject, events.OnSavedTrackEvent, ui, nameof(UIManager.OnSavedTrack));
        BoardScene.Listen(uiObject, events.OnPlacedStartPieceEvent, ui, nameof(UIManager.OnPlaceStartPiece));
        BoardScene.Listen(uiObject, events.OnSelectedCarEvent, ui, nameof(UIManager.OnSelectedCar));
        BoardScene.Listen(uiObject, events.OnOpenSavedSlotsEvent, ui, nameof(UIManager.OnOpenSavedSlots));
        BoardScene.Listen(uiObject, events.OnRestartLevelEvent, ui, nameof(UIManager.OnRestartLevel));
        BoardScene.Listen(uiObject, events.OnCompleteLevelEvent, ui, nameof(UIManager.OnCompleteLevel));
        BoardScene.Listen(uiObject, events.OnUnboxPrizeEvent, ui, nameof(UIManager.OnUnboxPrize));
        BoardScene.Listen(uiObject, events.OnGameOverEvent, ui, nameof(UIManager.OnGameOver));
        BoardScene.Listen(uiObject, events.OnPlayConfettiEvent, ui, nameof(UIManager.OnPlayConfetti));

        // The game-flow manager says what an overlap means now; the bare board's line answered it until here.
        BoardScene.Rebind(messages.SceneObject, events.OnTrackPieceOverlapEvent, ui, nameof(UIManager.OnTrackPieceOverlap));

        var coins = CoinLabel.Create(canvas.Transform, board.Coins);

        // Top left, clear of the level bar in the middle and the coins on the right.
        var energy = BatteryDisplay.Create(canvas.Transform, corner: Vector2.Zero, offset: new Vector2(24f, 24f));
        ui.energyManager = energy;
        if (energy.GetComponent<EnergyBuzz>() is { } buzz)
        {
            ui.Vibrate.Add(buzz, nameof(EnergyBuzz.Buzz));
        }

        var carList = world.CreateObject(CarListName).AddComponent<CarList>();
        var selection = CarSelectionPanel.Build(world, gm.Cars, null, gm.mainCamera);
        ui.CarSelectionUI = selection.Root;

        // A saved track that comes back without a car (the game ended at the car selection) opens the selection again.
        carList.GarageUISelection = selection.Root;
        var back = Theme.Button(selection.Canvas.Transform, BackButtonName, "Back", Theme.Orange, new Vector2(150, 64));
        back.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 1f), new Vector2(24f, -18f));
        back.onClick.AddListener(() => selection.SetOpen(false));
        ui.GarageCarSelectionBack = back.SceneObject;
        var carScreens = CarScreens.Build(world, canvas, carList, gm.Cars, selection.Root);

        var confirmRace = ConfirmRacePanel(canvas, energy, out var race, out var notYet);
        ui.ConfirmRacePanel = confirmRace;
        race.onClick.Add(ui, nameof(UIManager.ConfirmRace));
        string? chosen = null;
        selection.Scroller.onSelect.AddListener(() =>
        {
            // Only the first car starts a race, so only it asks, and pays; later cars join the race
            // under way, and a loaded track's own cars come back as they were.
            if (ui.StartedRacing || SaveAndLoadTrack.isSaveTrackLoaded || gm.puzzleMode || !selection.Scroller.currentCharacter.IsAlive())
            {
                carList.SelectCarEvent();
                return;
            }

            chosen = selection.Scroller.currentCharacter.Name;
            selection.SetOpen(false);
            ui.OpenConfirmRacePanel();
        });
        ui.RaceConfirmed.AddListener(() =>
        {
            if (chosen is { } car)
            {
                chosen = null;
                carList.PlaceCar(car);
            }
        });
        notYet.onClick.AddListener(() =>
        {
            confirmRace.SetActive(false);
            chosen = null;
            selection.SetOpen(true);
        });

        var upgrades = UpgradePanel.Create(canvas.Transform);
        Slot(upgrades.OpenButton, 0);
        gm.UpgradeButtons = upgrades.OpenButton.SceneObject;
        gm.UpgradeButtonObject = upgrades.OpenButton.SceneObject;
        upgrades.OpenButton.SceneObject.SetActive(false);

        var drivers = DriverPanel.Create(canvas.Transform);
        var driversButton = SideButton(canvas, DriversButtonName, "Drivers", Theme.Blue, 1);
        driversButton.onClick.AddListener(() => drivers.SceneObject.SetActive(true));
        driversButton.SceneObject.SetActive(false);

        var addCar = SideButton(canvas, AddCarButtonName, "Add car", Theme.Green, 2);
        addCar.onClick.AddListener(() =>
        {
            ui.OpenCarSelection();
            back.SceneObject.SetActive(true);
        });
        gm.AddCarButton = addCar.SceneObject;
        gm.AddNewCarButton = addCar.SceneObject;
        addCar.SceneObject.SetActive(false);

        // Leaving the selection with no car on a finished track (none had a copy to place), Add
        // car is the way back to it once the shop has sold one.
        back.onClick.AddListener(() =>
        {
            if (gm.completedTrack && gm.CarsController.Count == 0)
            {
                addCar.SceneObject.SetActive(true);
            }
        });

        var rebuildButton = SideButton(canvas, RebuildButtonName, "Rebuild", Theme.Orange, 3);
        var rebuild = RebuildPanel(canvas, out var confirm);
        rebuildButton.onClick.AddListener(() => rebuild.SceneObject.SetActive(true));
        confirm.onClick.AddListener(() =>
        {
            // The loop is open again: building goes on with the palette and undo.
            if (GameManager.isReConstruct)
            {
                undo.SetActive(true);
            }
        });
        gm.ReconstructButton = rebuildButton.SceneObject;
        gm.ReConstructTrackObject = rebuildButton.SceneObject;
        rebuildButton.SceneObject.SetActive(false);

        // A level-up that unlocks a button says what it is for, once, beside it.
        gm.ReConstructTrackObjectTutorial = BoardHints.ButtonHint(rebuildButton, HintName, RebuildHintText, BoardHints.RebuildHintKey);
        gm.UpgradeButtontutorial = BoardHints.ButtonHint(upgrades.OpenButton, HintName, UpgradeHintText, BoardHints.UpgradeHintKey);
        gm.AddNewCarTutorialPanel = BoardHints.ButtonHint(addCar, HintName, AddCarHintText, BoardHints.AddCarHintKey);

        // The first car placed on this install says how to drive it, at the bottom centre where
        // the palette stood while building: clear of the level bar and the buttons.
        var hint = HintPanel.Create(canvas.Transform, DriveHintName, DriveHintText, BoardHints.DriveHintKey, new Vector2(640, 64));
        hint.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -36f));
        carList.CarPlacedTutorial = hint.SceneObject;
        var watch = uiObject.AddComponent<RaceControls>();
        watch.ui = ui;
        watch.driversButton = driversButton.SceneObject;
        watch.driveHint = hint.SceneObject;
        watch.sideButtons = [driversButton.GetComponent<RectTransform>()!, upgrades.OpenButton.GetComponent<RectTransform>()!, rebuildButton.GetComponent<RectTransform>()!, addCar.GetComponent<RectTransform>()!];

        // The screen buttons step aside under the board's own dialogues too: a press on Garage
        // behind the race question or the level-up would open a screen over a dialogue still waiting.
        var level = LevelHud.Create(world, canvas, gm);
        carScreens.View.covers = [.. carScreens.View.covers, confirmRace, level.Dialogue.SceneObject, upgrades.Root, .. drivers.DriverBoughtDialouge is { } driverDialogue ? [driverDialogue] : Array.Empty<SceneObject>()];
        var parts = new Controls(ui, carList, selection, upgrades, drivers, driversButton, addCar, coins, level, rebuildButton, rebuild, energy, confirmRace, race, notYet, carScreens);
        uiObject.AddComponent<BoardRaceView>().Controls = parts;
        return parts;
    }

    /// <summary>
    /// The panel that asks before the first car starts the race: what a race costs against the
    /// energy in hand, the race button that pays, and a button back to the cars; hidden.
    /// </summary>
    private static SceneObject ConfirmRacePanel(Canvas canvas, EnergyManager energy, out Button race, out Button notYet)
    {
        var panel = Theme.Panel(canvas.Transform, ConfirmRacePanelName, new Vector2(600, 290));
        var obj = panel.SceneObject;
        Theme.Text(panel.Transform, "Title", ConfirmRaceTitle, Theme.TitleSize, Theme.Ink, new Vector2(540, 60), TextAnchor.MiddleCenter)
            .GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -90);
        var cost = Theme.Text(panel.Transform, RaceCostName, string.Empty, Theme.BodySize + 2, Theme.InkSoft, new Vector2(560, 70), TextAnchor.MiddleCenter);
        cost.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -15);
        var notice = obj.AddComponent<RaceCostNotice>();
        notice.energy = energy;
        notice.text = cost;
        notice.enoughColor = Theme.InkSoft;
        notice.shortColor = Theme.Red;
        race = Theme.Button(panel.Transform, RaceButtonName, "Race!", Theme.Green, new Vector2(220, 72));
        race.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(120, 80);
        notYet = Theme.Button(panel.Transform, NotYetButtonName, "Back to cars", Theme.Orange, new Vector2(220, 72));
        notYet.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-120, 80);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>A button on the right edge, in the <paramref name="slot"/>th place under the coin badge.</summary>
    private static Button SideButton(Canvas canvas, string name, string caption, Platform.Rendering.Color color, int slot)
    {
        var button = Theme.Button(canvas.Transform, name, caption, color, new Vector2(190, 72));
        Slot(button, slot);
        return button;
    }

    /// <summary>The rebuild dialogue: its price (the first rebuild is free), a confirm button and a close button; hidden.</summary>
    private static ReconstructTrack RebuildPanel(Canvas canvas, out Button confirm)
    {
        var panel = Theme.Dialogue(canvas.Transform, RebuildPanelName, new Vector2(520, 320), "Rebuild the track?", "Close Rebuild");
        var obj = panel.SceneObject;
        Theme.Text(panel.Transform, "About", "The last piece comes back and the loop opens again", 22f, Theme.InkSoft, new Vector2(460, 40), TextAnchor.MiddleCenter)
            .GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -55);
        var price = Theme.CoinBadge(panel.Transform, "Price", "0");
        price.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 10);
        confirm = Theme.Button(panel.Transform, RebuildConfirmName, "Rebuild", Theme.Orange, new Vector2(220, 72));
        confirm.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 95);
        var rebuild = obj.AddComponent<ReconstructTrack>();
        rebuild.Amount = price;
        rebuild.ReconstructButton = confirm;
        confirm.onClick.Add(rebuild, nameof(ReconstructTrack.ReConstruct));
        obj.SetActive(false);
        return rebuild;
    }

    private static void Slot(Button button, int slot) =>
        button.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), SlotPosition(slot));

    /// <summary>Where the <paramref name="slot"/>th button down the right edge stands, under the coin badge.</summary>
    public static Vector2 SlotPosition(int slot) => new(-24f, 100f + (slot * 84f));
}
