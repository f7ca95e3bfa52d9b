/*
 * Builds the world map screen in code and connects its widgets to a MapController. Register ties
 * Build to a scene name and, once the screen is built, makes playing an island load the board
 * scene. Build makes an inactive root, the scenery, the camera and the carousel that carries the
 * controller, then hands the controller to Header, Arrows, Card and NotEnoughCoins. Those helpers
 * store the widgets they make in the controller's fields and route clicks to its methods, so this
 * class keeps no changing state itself. The root is activated last, when the controller has all
 * its references.
 */
using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.WorldMap;

/// <summary>
/// The world map as a scene of its own: the five islands standing in a sunlit sea on a circle
/// that turns to bring one to the front, a header with the coins, arrows either side, and a card
/// along the bottom with the front island's name, what state it is in and its one action (buy,
/// finish the wait now or by a video, play, or the reason there is none). Everything hangs under
/// one root, so a scene flow can show and hide the screen by that object. Play opens the board of
/// the island: here by loading the board scene, elsewhere through <see cref="MapController.OnPlayIsland"/>.
/// </summary>
public static class WorldMapScene
{
    public const string SceneName = "WorldMap";
    /// <summary>Clear of the loading, menu and AR scenes' low numbers: the map stands alone here until it joins the menu's scene.</summary>
    public const int BuildIndex = 20;

    public const string RootName = "World Map";
    public const string CarouselName = "Island Carousel";
    public const string CameraName = "World Map Camera";
    public const string BuyButtonName = "Buy Button";
    public const string WaitButtonsName = "Wait Buttons";
    public const string FinishNowButtonName = "Finish Now Button";
    public const string VideoButtonName = "Watch Video Button";
    public const string PlayButtonName = "Play Button";
    public const string NoteName = "Island Note";
    public const string PreviousButtonName = "Previous Island";
    public const string NextButtonName = "Next Island";
    public const string NotEnoughCoinsName = "Not Enough Coins";
    public const string Title = "World map";

    /// <summary>Where the circle of islands turns, and its radius: neighbours stand clear of each other at the front's larger size.</summary>
    public static readonly Vector3 CarouselPosition = new(0f, 0f, 20f);
    public const float CircleRadius = 15f;

    public static readonly Color Sea = Color.FromHex("#2A86C8");

    /// <summary>What the builder made, for the scene flow and tests.</summary>
    public sealed record Built(SceneObject Root, MapController Controller, Camera Camera, Canvas Canvas);

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(SceneName, BuildIndex, (w, _) =>
        {
            var built = Build(w);
            // Set after Build returns, so the root is already active by then and nothing that runs
            // while it wakes can count on this callback. The island passed in is ignored:
            // whichever one is played, the same board scene loads.
            built.Controller.OnPlayIsland = _ => w.Scenes.LoadScene(PlayableBoard.SceneName);
        });
    }

    /// <summary>Builds the screen, shown; its islands lay themselves out as the root wakes.</summary>
    public static Built Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Runs before any island exists. Islands read their stored state and the player's level
        // when they are enabled, so anything this call stores has to be there first.
        FirstTimeLoad.Run(world);
        var templates = IslandTemplates.Register(world);

        var root = world.CreateObject(RootName);
        // Kept inactive while the parts are added, so components created beneath it do not wake
        // half wired. If it were active, the controller could start before its templates, camera
        // and labels were assigned.
        root.SetActive(false);
        world.CreateObject(nameof(CoinsManager), root.Transform).AddComponent<CoinsManager>();

        // Ambient light and fog are set on the world's graphics, not on an object under the root,
        // so hiding the root does not by itself undo them.
        world.Graphics.AmbientColor = new Color(0.58f, 0.6f, 0.66f);
        world.Graphics.FogEnabled = true;
        // The fog has the same colour as the camera's background, so the distant sea fades into
        // the sky instead of ending at a visible edge. Fog starts at 60, just past the far side of
        // the circle: from the camera at (0, 14, -22) to (0, 0, 35) is about 58.7 units, so the
        // islands at the back stay clear.
        world.Graphics.FogColor = Theme.Sky;
        world.Graphics.FogStart = 60f;
        world.Graphics.FogEnd = 140f;
        var sun = world.CreateObject("Sun", root.Transform).AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.Intensity = 1.0f;

        var sea = world.CreateObject("Sea", root.Transform);
        var water = sea.AddComponent<MeshRenderer>();
        water.Mesh = MeshBuilder.Plane(600f, 600f, 1, "Sea");
        water.Material = new Material(Sea) { Name = "Sea" };

        var centre = CarouselPosition;
        // The point of the circle nearest the camera: z is 20 - 15 = 5. The camera's position and
        // its target are both offsets from here, so changing the radius or the carousel's position
        // moves the view along with the front island.
        var front = centre + new Vector3(0f, 0f, -CircleRadius);
        var cameraObject = world.CreateObject(CameraName, root.Transform);
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        camera.BackgroundColor = Theme.Sky;
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 400f;
        // Comes to (0, 14, -22), looking at (0, 3.2, 5): 27 units back and 10.8 above the target,
        // a downward tilt of about 22 degrees. The target lies above sea level, so the view
        // centres on the island's body and not on its base.
        cameraObject.Transform.Position = front + new Vector3(0f, 14f, -27f);
        cameraObject.Transform.LookAt(front + new Vector3(0f, 3.2f, 0f));

        var carousel = world.CreateObject(CarouselName, root.Transform);
        carousel.Transform.Position = centre;
        var map = carousel.AddComponent<MapController>();
        map.Cars = templates;
        map.scrollerStyle = Garage.ScrollerStyle.Circle;
        map.characterScrollerRadius = CircleRadius;
        map.characterScrollerCamera = cameraObject;
        map.centerPoint = Vector3.Zero;
        map.minScale = 1f;
        map.maxScale = 1.5f;
        map.rotateSpeed = 12f;
        map.ScreenRoot = root;

        var canvas = UiFactory.CreateCanvas(world, RootName + " Canvas", 10);
        // The canvas is created from the world without a parent. Hanging it under the root here is
        // what makes the interface show and hide together with the islands.
        canvas.Transform.SetParent(root.Transform, false);
        Header(canvas, map);
        Arrows(canvas, map);
        Card(canvas, map);
        NotEnoughCoins(canvas, map);

        root.SetActive(true);
        return new Built(root, map, camera, canvas);
    }

    private static void Header(Canvas canvas, MapController map)
    {
        var bar = UiFactory.CreateImage(canvas.Transform, "Header", Theme.Blue, new Vector2(0, 90));
        var rect = bar.GetComponent<RectTransform>()!;
        // Vertical anchors run downward in this interface: 0 is the top edge and 1 the bottom,
        // which is why the header uses 0 and the card uses 1. Anchors from 0 to 1 across with a
        // width of 0 in sizeDelta span the full canvas width, leaving 90 as the height.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1f, 0f);
        rect.pivot = new Vector2(0.5f, 0f);
        rect.sizeDelta = new Vector2(0f, 90f);
        Theme.Text(bar.Transform, "Title", Title, Theme.TitleSize, Theme.White, new Vector2(600, 80), TextAnchor.MiddleCenter).raycastTarget = false;
        var coins = Theme.CoinBadge(bar.Transform, "Coins", string.Empty);
        // The element returned for the badge is its inner text, so the parent is what gets placed,
        // 24 units in from the right edge. The text itself goes to the controller, which can then
        // write the balance.
        coins.GetComponent<RectTransform>()!.ParentRect!.Anchor(new Vector2(1f, 0.5f), new Vector2(220, 56), new Vector2(1f, 0.5f)).anchoredPosition = new Vector2(-24f, 0f);
        map.totalCoins = coins;
    }

    private static void Arrows(Canvas canvas, MapController map)
    {
        var previous = Theme.Button(canvas.Transform, PreviousButtonName, "<", Theme.Orange, new Vector2(84, 84));
        // The pivot is on the same side as the anchor, so 28 is the gap between the button's own
        // edge and the screen's. The right arrow mirrors this with -28. A height of 0.45 is
        // slightly above the middle.
        previous.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0.45f), new Vector2(28f, 0f), new Vector2(0f, 0.5f));
        previous.onClick.AddListener(map.ShowPrevious);
        var next = Theme.Button(canvas.Transform, NextButtonName, ">", Theme.Orange, new Vector2(84, 84));
        next.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0.45f), new Vector2(-28f, 0f), new Vector2(1f, 0.5f));
        next.onClick.AddListener(map.ShowNext);
    }

    private static void Card(Canvas canvas, MapController map)
    {
        var card = Theme.Panel(canvas.Transform, "Island Card", Vector2.Zero);
        card.cornerRadius = 0f;
        var rect = card.GetComponent<RectTransform>()!;
        rect.anchorMin = new Vector2(0f, 1f);
        rect.anchorMax = new Vector2(1f, 1f);
        rect.pivot = new Vector2(0.5f, 1f);
        rect.sizeDelta = new Vector2(0f, 150f);

        var name = Theme.Text(card.Transform, "Island Name", string.Empty, Theme.TitleSize, Theme.Ink, new Vector2(600, 60));
        name.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(600, 60), Vector2.Zero).anchoredPosition = new Vector2(44f, 18f);
        // A long name shrinks to stay on one line. Wrapping would push it into the state text: the
        // name's box ends at 18 + 60 = 78 and the state's begins at 80.
        name.bestFit = true;
        name.maxSize = Theme.TitleSize;
        name.wrap = false;
        map.IslandName = name;

        var state = Theme.Text(card.Transform, "Island State", string.Empty, Theme.HeadingSize, Theme.InkSoft, new Vector2(640, 50));
        state.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(640, 50), Vector2.Zero).anchoredPosition = new Vector2(44f, 80f);
        state.bestFit = true;
        state.maxSize = Theme.HeadingSize;
        state.minSize = 14f;
        state.wrap = false;
        map.StateText = state;

        // Buy, the wait buttons, Play and the note all share this right-hand spot and would
        // overlap, so no more than one of them should be active at a time.
        var at = new Vector2(1f, 0.5f);
        var buy = Theme.Button(card.Transform, BuyButtonName, "Buy", Theme.Blue, new Vector2(300, 96));
        buy.GetComponent<RectTransform>()!.Pin(at, new Vector2(-44f, -4f), at);
        // The 170 kept free on the right holds the price: 150 wide plus its 16 offset makes 166.
        // Inactive children must be included in the search, because the whole screen is still
        // inactive at this point.
        buy.GetComponentInChildren<Label>(includeInactive: true)!.GetComponent<RectTransform>()!.Stretch(left: 20, top: 4, right: 170, bottom: Theme.Edge + 4);
        var price = UiFactory.CreateElement(buy.Transform, "Price", new Vector2(150, 60));
        price.Pin(new Vector2(1f, 0.5f), new Vector2(-16f, -3f), new Vector2(1f, 0.5f));
        var disc = UiFactory.CreateImage(price.Transform, "Coin", Theme.Coin, new Vector2(40, 40));
        disc.cornerRadius = 20f;
        disc.edge = 3f;
        // The coin and the amount lie on top of the Buy button. Neither takes raycasts, so a click
        // on the price still reaches the button.
        disc.raycastTarget = false;
        disc.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 0.5f));
        var amount = Theme.Text(price.Transform, "Amount", string.Empty, Theme.ButtonTextSize, Theme.White, new Vector2(104, 56), TextAnchor.MiddleLeft);
        amount.GetComponent<RectTransform>()!.Stretch(left: 48);
        amount.raycastTarget = false;
        amount.bestFit = true;
        amount.maxSize = Theme.ButtonTextSize;
        amount.wrap = false;
        // The dialogue is read from the controller at the moment of the click. It is still unset
        // here, since NotEnoughCoins runs after Card, so passing its present value would hand over
        // null. The finish button below relies on the same delay.
        buy.onClick.AddListener(() => map.BuyMap(map.NotEnoughCoinsDialogue));
        map.LockedButton = buy.SceneObject;

        // Holds two buttons side by side, one pinned to each end: 330 + 250 leaves a gap of 20.
        // They are shown and hidden together through this parent, which the controller knows as
        // UnlockedButton.
        var wait = UiFactory.CreateElement(card.Transform, WaitButtonsName, new Vector2(600, 96));
        wait.Pin(at, new Vector2(-44f, -4f), at);
        // The 750 matches the default UnlockRapidAmount of an island. The caption's label is
        // handed to the controller below, so the text can be replaced when an island has another
        // price.
        var finish = Theme.Button(wait.Transform, FinishNowButtonName, string.Format(System.Globalization.CultureInfo.InvariantCulture, MapController.FinishNowText, 750), Theme.Orange, new Vector2(330, 96));
        finish.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(0f, 0.5f));
        finish.onClick.AddListener(() => map.PurchaseMap(map.NotEnoughCoinsDialogue));
        map.FinishNowCaption = finish.GetComponentInChildren<Label>(includeInactive: true);
        var video = Theme.Button(wait.Transform, VideoButtonName, "Watch video", Theme.Purple, new Vector2(250, 96));
        video.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(1f, 0.5f));
        video.onClick.AddListener(map.WatchRewardAD);
        map.RewardButton = video;
        map.UnlockedButton = wait.SceneObject;

        var play = Theme.Button(card.Transform, PlayButtonName, "Play", Theme.Green, new Vector2(260, 96));
        play.GetComponent<RectTransform>()!.Pin(at, new Vector2(-44f, -4f), at);
        play.onClick.AddListener(map.SelectMap);
        map.PlayIt = play.SceneObject;

        // A plain image with no click handler, although the controller's field for it is called
        // NoteButton. It fills the action's place when there is just a message to show.
        var note = UiFactory.CreateImage(card.Transform, NoteName, Theme.Rgb(0x8C, 0x96, 0xA8), new Vector2(380, 84));
        note.cornerRadius = Theme.Radius;
        note.GetComponent<RectTransform>()!.Pin(at, new Vector2(-44f, -4f), at);
        var noteText = Theme.Text(note.Transform, "Text", string.Empty, Theme.ButtonTextSize, Theme.White, new Vector2(360, 80), TextAnchor.MiddleCenter);
        noteText.GetComponent<RectTransform>()!.Stretch(left: 12, right: 12);
        noteText.bestFit = true;
        noteText.maxSize = Theme.ButtonTextSize;
        noteText.wrap = false;
        map.NoteButton = note.SceneObject;
        map.NoteText = noteText;

        // All four start hidden, so the card shows no action until the controller picks one for
        // the front island.
        foreach (var part in new[] { buy.SceneObject, wait.SceneObject, play.SceneObject, note.SceneObject })
        {
            part.SetActive(false);
        }
    }

    private static void NotEnoughCoins(Canvas canvas, MapController map)
    {
        var dialogue = Theme.Dialogue(canvas.Transform, NotEnoughCoinsName, new Vector2(620, 300), "Not enough coins", "Close Not Enough Coins");
        var message = Theme.Text(dialogue.Transform, "Message", string.Empty, Theme.HeadingSize, Theme.InkSoft, new Vector2(560, 60), TextAnchor.MiddleCenter);
        message.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -10f);
        var ok = Theme.Button(dialogue.Transform, "OK", "OK", Theme.Green, new Vector2(200, 80));
        ok.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, 90f);
        // Closing hides the dialogue and does not destroy it, so the same object can be shown
        // again on the next refusal. The message starts empty and is left to the controller to
        // fill.
        var obj = dialogue.SceneObject;
        ok.onClick.AddListener(() => obj.SetActive(false));
        obj.SetActive(false);
        map.NotEnoughCoinsDialogue = obj;
        map.NotEnoughCoinsMessage = message;
    }
}
