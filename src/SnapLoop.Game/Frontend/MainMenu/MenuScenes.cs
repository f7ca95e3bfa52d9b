/*
 * Registers the loading and menu scenes under their names and builds their objects in code when
 * the scene system calls the registered builders. The menu scene holds the menu screen and the
 * world map together, and a Menu component shows one or the other. BuildMenu wires buttons, the
 * quit question, settings, store and welcome-back dialogue to that component, which stays inactive
 * until the wiring is done. AddBoardBack is used from the board's side: it gives the board a
 * button and an Esc handler that both call the game's BackToMenu. Vertical offsets from the
 * screen's centre grow downwards throughout.
 */
using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Frontend.Settings;
using SnapLoop.Game.WorldMap;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.MainMenu;

/// <summary>
/// The scenes a player goes through before a board: the loading screen the game opens on, then
/// the menu, whose Play opens the world map in the same scene; the map's Play opens the island's
/// board, and the board's Map button comes back to the map.
/// </summary>
public static class MenuScenes
{
    public const string LoadingSceneName = "Loading";

    /// <summary>Clear of the low numbers, which test beds give scenes of their own: these scenes are opened by name.</summary>
    public const int LoadingBuildIndex = 30;

    public const string MenuSceneName = "Menu";
    public const int MenuBuildIndex = 31;

    public const string GameTitle = "SnapLoop";
    public const string Tagline = "Snap the pieces, close the loop, race!";
    public const string LoadingText = "Loading...";
    public const string ProgressName = "Loading Progress";
    public const string MenuScreenName = "Menu Screen";
    public const string PlayButtonName = "Menu Play";
    public const string ARButtonName = "Menu AR Mode";
    public const string ARLevelsButtonName = "Menu AR Levels";
    public const string SettingsButtonName = "Menu Settings";
    public const string LevelsButtonName = "Menu Levels";
    public const string StoreButtonName = "Menu Store";
    public const string QuitButtonName = "Menu Quit";
    public const string QuitConfirmName = "Quit Confirm";
    public const string QuitYesName = "Quit Yes";
    public const string QuitNoName = "Quit No";
    public const string QuitQuestion = "Leave SnapLoop?";
    public const string MapBackButtonName = "Map Back";

    /// <summary>The board's button back to the world map.</summary>
    public const string BoardMapButtonName = "Map Button";

    /// <summary>The board's left-column slot of its Map button, under the settings gear.</summary>
    public const int BoardMapSlot = 4;

    /// <summary>
    /// The grid's spacing depends on this size: columns centred at -170 and 170 leave 20 between
    /// buttons 320 wide, and rows 100 apart leave 16 between buttons 84 high.
    /// </summary>
    private static readonly Vector2 MenuButtonSize = new(320, 84);

    /// <summary>
    /// The loading time is captured by the builder, so each build of the loading scene uses the
    /// value given here.
    /// </summary>
    public static void Register(World world, float loadingSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(LoadingSceneName, LoadingBuildIndex, (w, _) => BuildLoading(w, loadingSeconds));
        world.Scenes.Register(MenuSceneName, MenuBuildIndex, (w, _) => BuildMenu(w));
    }

    public static SelectScene BuildLoading(World world, float loadingSeconds)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = UiFactory.CreateCanvas(world, "Loading Canvas");
        canvas.scaleMode = CanvasScaleMode.Expand;
        var screen = UiFactory.CreateImage(canvas.Transform, "Loading Screen", Theme.Sky);
        screen.GetComponent<RectTransform>()!.Stretch();
        screen.SceneObject.SetActive(false);
        Title(screen.Transform, -90f);
        var note = Theme.Text(screen.Transform, "Loading Text", LoadingText, Theme.HeadingSize, Theme.InkSoft, new Vector2(500, 50), TextAnchor.MiddleCenter);
        note.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(500, 50)).anchoredPosition = new Vector2(0f, 60f);
        var bar = Theme.Slider(screen.Transform, ProgressName, 0f, new Vector2(560, 28));
        bar.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(560, 28)).anchoredPosition = new Vector2(0f, 120f);
        // The bar only displays progress: it takes no input, and its handle is hidden so that it
        // does not look draggable.
        bar.interactable = false;
        bar.handleRect?.SceneObject.SetActive(false);

        var holder = world.CreateObject(nameof(SelectScene));
        var select = holder.AddComponent<SelectScene>();
        // SelectScene receives its duration, screen and bar only after AddComponent has returned,
        // so it cannot count on them while it is being added.
        select.LoadingSeconds = loadingSeconds;
        select.LoadingScreen = screen.SceneObject;
        select.slider = bar;
        return select;
    }

    /// <summary>
    /// Builds the map first, because the Back button and the Menu component both need its objects,
    /// and activates the Menu last.
    /// </summary>
    public static Menu BuildMenu(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var map = WorldMapScene.Build(world);
        // Set on every build of this scene, so that leaving a board returns here; Menu.Start then
        // reads GameManager.BacktoMaps to decide whether the map opens at once.
        ScenesManager.BoardReturnScene = MenuSceneName;
        // The callback's argument is dropped: the switch names only the board scene, so the island
        // chosen is not passed on from here.
        map.Controller.OnPlayIsland = _ => ScenesManager.SwitchMode(world, PlayableBoard.SceneName);

        var menuObject = world.CreateObject(nameof(Menu));
        // Kept inactive while its fields are filled. Menu.Start calls Show, which skips null
        // screens silently, so starting too early would leave the wrong screen up without an
        // error.
        menuObject.SetActive(false);
        var menu = menuObject.AddComponent<Menu>();

        var back = Theme.Button(map.Canvas.Transform, MapBackButtonName, "< Menu", Theme.Orange, new Vector2(160, 62));
        back.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(20f, 14f));
        // Going back also stops a map opening that is still waiting out its delay.
        back.onClick.AddListener(menu.BackToMenuScreen);

        var canvas = UiFactory.CreateCanvas(world, MenuScreenName + " Canvas", 20);
        canvas.scaleMode = CanvasScaleMode.Expand;
        var screen = UiFactory.CreateImage(canvas.Transform, MenuScreenName, Theme.Sky);
        screen.GetComponent<RectTransform>()!.Stretch();
        Title(screen.Transform, -200f);

        var play = MenuButton(screen.Transform, PlayButtonName, "Play", Theme.Green, -50f, -170f);
        play.onClick.AddListener(() => SelectScene.CheckSceneToLoad(false));
        // LoadGame opens the map after half a second, and another press during that wait restarts
        // it instead of queuing a second opening.
        play.onClick.AddListener(menu.LoadGame);
        var levels = MenuButton(screen.Transform, LevelsButtonName, "Puzzle levels", Theme.Orange, -50f, 170f);
        levels.onClick.AddListener(() =>
        {
            SelectScene.CheckSceneToLoad(false);
            ScenesManager.SwitchMode(world, Puzzle.LevelSelectionScene.SceneName);
        });
        var arLevels = MenuButton(screen.Transform, ARLevelsButtonName, "AR puzzles", Theme.Purple, 150f, 170f);
        arLevels.onClick.AddListener(() =>
        {
            // Both puzzle buttons switch to the same scene, so this flag, set before the switch,
            // is the only difference between them.
            SelectScene.CheckSceneToLoad(true);
            ScenesManager.SwitchMode(world, Puzzle.LevelSelectionScene.SceneName);
        });
        var arMode = MenuButton(screen.Transform, ARButtonName, "AR mode", Theme.Purple, 50f, 170f);
        arMode.onClick.AddListener(() =>
        {
            SelectScene.CheckSceneToLoad(true);
            ScenesManager.SwitchMode(world, AR.ARScene.SceneName);
        });
        var settings = SettingsScreen.Build(world, canvas);
        // The settings screen brings its own open button; the menu hides it and shows the screen
        // from its grid button instead.
        settings.OpenButton.SceneObject.SetActive(false);
        var store = Store.StoreScreen.Build(world, isGameplay: false);
        var storeButton = MenuButton(screen.Transform, StoreButtonName, "Store", Theme.Orange, 50f, -170f);
        storeButton.onClick.AddListener(store.Open);
        var open = MenuButton(screen.Transform, SettingsButtonName, "Settings", Theme.Blue, 150f, -170f);
        open.onClick.AddListener(() => settings.Screen.SetActive(true));
        // With no x given the button is centred, on a row of its own below both columns.
        var quit = MenuButton(screen.Transform, QuitButtonName, "Quit", Theme.Red, 250f);
        quit.onClick.AddListener(menu.AskToQuit);

        // The question dims the menu behind it, so its Quit is not mistaken for the menu's.
        var backdrop = UiFactory.CreateImage(canvas.Transform, QuitConfirmName, Theme.NoticeBackdrop);
        backdrop.GetComponent<RectTransform>()!.Stretch();
        var confirm = Theme.Dialogue(backdrop.Transform, "Quit Question", new Vector2(560, 280), QuitQuestion, "Close Quit Confirm");
        // Quit and Stay are added after the dialogue has made its close button, and the
        // GetComponentInChildren lookup below relies on finding that one first.
        var yes = Theme.Button(confirm.Transform, QuitYesName, "Quit", Theme.Red, new Vector2(200, 80));
        yes.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(-115f, 60f);
        yes.onClick.AddListener(menu.Quit);
        var no = Theme.Button(confirm.Transform, QuitNoName, "Stay", Theme.Green, new Vector2(200, 80));
        no.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(115f, 60f);
        var confirmObject = backdrop.SceneObject;
        var panel = confirm.SceneObject;

        // The X hides its own panel; the backdrop goes with it and the panel is ready for the next question.
        confirm.GetComponentInChildren<Button>()!.onClick.AddListener(() =>
        {
            confirmObject.SetActive(false);
            // This has to run after the dialogue's own close listener; the other way round, the
            // panel would end up hidden and the next question would show only the backdrop.
            panel.SetActive(true);
        });
        no.onClick.AddListener(() => confirmObject.SetActive(false));
        confirmObject.SetActive(false);

        menu.MenuScreen = canvas.SceneObject;
        menu.GameScreen = map.Root;
        // This is the backdrop, not the panel inside it, so hiding it removes both.
        menu.QuitConfirm = confirmObject;
        // The quit question is left out on purpose: Menu.LateUpdate closes it on Esc itself, and
        // listing it as a cover would make Menu ignore that key press.
        menu.covers = [settings.Screen, map.Controller.NotEnoughCoinsDialogue!, store.Root];

        // What the drivers earned while the game was closed is the first thing the menu shows, over all of it.
        var welcomeCanvas = UiFactory.CreateCanvas(world, "Welcome Back Canvas", 100);
        welcomeCanvas.scaleMode = CanvasScaleMode.Expand;
        // Build may give no dialogue, and then no cover is added. When there is one, Esc does not
        // raise the quit question while it is up.
        if (Economy.WelcomeBack.WelcomeBackDialogue.Build(world, welcomeCanvas.Transform)?.Dialogue is { } welcome)
        {
            menu.covers = [.. menu.covers, welcome];
        }

        menuObject.SetActive(true);
        return menu;
    }

    /// <summary>The board's Map button and Esc: both leave the board for the world map.</summary>
    public static Button AddBoardBack(World world, Canvas canvas, Core.GameManager game, Garage.CarScreensView screens)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(screens);
        var button = Theme.Button(canvas.Transform, BoardMapButtonName, "< Map", Theme.Orange, new Vector2(120, 60));
        // Slot 4 puts the button at (24, 100 + 4 * 70) = (24, 380); at 60 high it ends at 440, 10
        // short of the next slot.
        button.GetComponent<RectTransform>()!.Pin(Vector2.Zero, BoardHud.LeftButton(BoardMapSlot));
        button.onClick.AddListener(game.BackToMenu);
        // A new array is assigned, so code that kept the earlier one will not see the Map button.
        screens.buttons = [.. screens.buttons, button.SceneObject];

        var escape = canvas.SceneObject.AddComponent<BackOnEscape>();
        escape.Back = game.BackToMenu;
        // Takes the array as it stands now. Covers assigned to the view after this call do not
        // reach the Esc handler, and Esc would leave the board while they are up.
        escape.covers = screens.covers;

        // The closed-track panel asks Save or Continue: Esc does not walk away from the question.
        if (game.ClosedTrackPanel is { } closedTrack)
        {
            // Spreading into a new array leaves the view's own covers unchanged.
            escape.covers = [.. escape.covers, closedTrack];
        }

        return button;
    }

    /// <summary>
    /// Shared by both scenes, with y as the title's centre and the tagline 80 below it. On the
    /// menu, -200 puts the tagline at -120, so its box ends at -95, just above Play's top edge at
    /// -92; moving the title down would make them overlap.
    /// </summary>
    private static void Title(Transform parent, float y)
    {
        var title = Theme.Text(parent, "Game Title", GameTitle, 96f, Theme.Ink, new Vector2(900, 120), TextAnchor.MiddleCenter);
        // The text box is 900 wide, far wider than a button, so it must not catch presses meant
        // for what lies under it.
        title.raycastTarget = false;
        title.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900, 120)).anchoredPosition = new Vector2(0f, y);
        var tagline = Theme.Text(parent, "Tagline", Tagline, Theme.HeadingSize, Theme.Blue, new Vector2(900, 50), TextAnchor.MiddleCenter);
        tagline.raycastTarget = false;
        tagline.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), new Vector2(900, 50)).anchoredPosition = new Vector2(0f, y + 80f);
    }

    /// <summary>A menu button in the two-column grid under the title, its centre at (<paramref name="x"/>, <paramref name="y"/>) from the screen's.</summary>
    private static Button MenuButton(Transform parent, string name, string caption, Platform.Rendering.Color color, float y, float x = 0f)
    {
        var button = Theme.Button(parent, name, caption, color, MenuButtonSize);
        button.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0.5f), MenuButtonSize).anchoredPosition = new Vector2(x, y);
        return button;
    }
}
