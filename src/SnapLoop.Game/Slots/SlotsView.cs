/*
 * Builds the board's saved-track list and track deck from code and wires their buttons together.
 * Build makes a root object holding the SlotsMenu, has SlotList and TrackDeck each make a panel
 * under it, and then hands both panels to the menu, whose open and close methods do nothing for a
 * panel that is not set yet. PackMode comes last because it takes the HUD's leave button and
 * receives the presses of the deck's one. Card templates and deck cells hang hidden under the
 * canvas, outside the panels, and reach SavedSlots and CarsDeck as fields. No state is kept here;
 * what callers need goes back in a Built record.
 */
using System.Numerics;
using SnapLoop.Game.Board;
using SnapLoop.Game.Core;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Slots;

/// <summary>
/// The board's track screens in the board's look: a "Saved tracks" button on the HUD opens the
/// saved-slot list (cards with the preview, Load and Delete; arrows, swipes and a page count;
/// a button to the track packs); the track deck shows the premade tracks the player owns with
/// their recipes and a Play button each, and ends with "My track" and "Saved tracks". In pack
/// mode a "My track" button on the HUD leads back to the player's own track.
/// </summary>
public static class SlotsView
{
    public const string MenuName = "Track Screens";
    public const string OpenButtonName = "Saved Tracks Button";
    public const string SavedSlotsName = "Saved Tracks";
    public const string TrackDeckName = "Track Packs";
    public const string LeavePackButtonName = "My Track Button";
    public const string PacksButtonName = "Track Packs Button";
    /// <summary>
    /// Names the deck's cell, not the button in it; the same goes for LoadButtonName. Code that
    /// wants the button itself needs the Press names below.
    /// </summary>
    public const string StartButtonName = "Start Button";
    public const string LoadButtonName = "Load Button";

    /// <summary>The buttons inside the deck's start and load cells.</summary>
    public const string StartPressName = "Start Press";
    public const string LoadPressName = "Load Press";
    public const string CardLoadName = "Load";
    public const string CardDeleteName = "Delete";
    public const string CardPlayName = "Play";

    /// <summary>
    /// The width leaves (1040 - 920) / 2 = 60 units on each side of the pages, enough for an arrow
    /// 44 wide set in by 12, which takes 56.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1040, 600);
    public static readonly Vector2 SlotCardSize = new(210, 180);
    /// <summary>
    /// Has room for four slot cards across (4 * 210 + 3 * 20 = 900) and two down (2 * 180 + 20 =
    /// 380). A change to the card size or the spacing needs these sums done again.
    /// </summary>
    public static readonly Vector2 SlotPagesSize = new(920, 400);
    public static readonly Vector2 PackCardSize = new(205, 390);
    /// <summary>
    /// Has room for one row of four pack cards: 4 * 205 + 3 * 20 = 880 across and 390 down. A fifth
    /// would need 1105.
    /// </summary>
    public static readonly Vector2 PackPagesSize = new(920, 400);
    public static readonly Vector2 Spacing = new(20, 20);

    /// <summary>What the board's track screens are made of, for the board and its tests.</summary>
    public sealed record Built(SlotsMenu Menu, SavedSlots Slots, CarsDeck Deck, PackMode Pack, Button OpenButton, Button LeavePackButton);

    /// <summary>
    /// World, events and canvas are checked before anything is created, so a null one leaves no
    /// half-built screens on the canvas. A null ui or screens only skips its own wiring, while tray
    /// and undo are passed on to PackMode unchecked.
    /// </summary>
    public static Built Build(World world, GameEvents events, Canvas canvas, UIManager? ui, SceneObject tray, SceneObject undo, CarScreensView? screens = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(canvas);

        var menuRect = UiFactory.CreateElement(canvas.Transform, MenuName);
        menuRect.Stretch();
        var menu = menuRect.SceneObject.AddComponent<SlotsMenu>();
        // The game event and the HUD button below both end in OpenSavedSlots, so either way in
        // also closes the deck.
        BoardScene.Listen(menuRect.SceneObject, events.OnOpenSavedSlotsEvent, menu, nameof(SlotsMenu.OpenSavedSlots));

        var open = Theme.Button(canvas.Transform, OpenButtonName, "Saved tracks", Theme.Blue, BoardHud.LeftButtonSize);
        open.GetComponent<RectTransform>()!.Pin(Vector2.Zero, BoardHud.LeftButton(2));
        open.onClick.AddListener(menu.OpenSavedSlots);

        var leave = Theme.Button(canvas.Transform, LeavePackButtonName, "My track", Theme.Orange, new Vector2(170, 72));
        leave.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 1f), new Vector2(24, -30));
        // Starts hidden because it only has a use in pack mode; PackMode receives this object as
        // its leaveButton.
        leave.SceneObject.SetActive(false);

        var slots = SlotList(world, canvas, menuRect.Transform, menu);
        var deck = TrackDeck(canvas, menuRect.Transform, menu, out var leaveFromDeck);
        // The builders above needed the menu for their button listeners, so the menu can only
        // learn its panels now. Without these two lines its methods would find null and show
        // nothing.
        menu.savedSlots = slots.SceneObject;
        menu.trackDeck = deck.SceneObject;
        if (ui is not null)
        {
            // The UI manager and the menu point at the same panel object, so a replacement panel
            // has to be given to both.
            ui.SavedFileList = slots.SceneObject;
        }

        var packObject = world.CreateObject("Pack Mode");
        var pack = packObject.AddComponent<PackMode>();
        pack.leaveButton = leave.SceneObject;
        pack.palette = tray;
        pack.undo = undo;
        leave.onClick.Add(pack, nameof(PackMode.Leave));
        // The deck's button was made before PackMode existed, which is why TrackDeck hands it out
        // and its listener is added here. Both "My track" buttons call Leave on the same
        // component.
        leaveFromDeck.onClick.Add(pack, nameof(PackMode.Leave));

        // One set of screen buttons on the board: this one steps aside under the car screens and
        // the car selection as theirs do, and theirs step aside under the track screens.
        if (screens is not null)
        {
            // The spreads build new collections that keep the earlier entries, so a second Build
            // with the same screens would add to them again.
            screens.buttons = [.. screens.buttons, open.SceneObject];
            screens.covers = [.. screens.covers, slots.SceneObject, deck.SceneObject];
        }

        return new Built(menu, slots, deck, pack, open, leave);
    }

    private static SavedSlots SlotList(World world, Canvas canvas, Transform parent, SlotsMenu menu)
    {
        var panel = Theme.Dialogue(parent, SavedSlotsName, PanelSize, "Saved tracks", "Close Saved Tracks");
        var holder = Pages(panel.Transform, "Saved Track Pages", SlotPagesSize);
        var empty = Theme.Text(panel.Transform, "No Tracks", "No saved tracks yet: finish a track and it is kept here.", Theme.HeadingSize, Theme.InkSoft, new Vector2(800, 60), TextAnchor.MiddleCenter);
        // The notice lies over the page area, so it is kept from catching pointer input meant for
        // what is behind it.
        empty.raycastTarget = false;
        var packs = Theme.Button(panel.Transform, PacksButtonName, "Track packs", Theme.Purple, new Vector2(220, 64));
        packs.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 1f), new Vector2(30, -24));
        packs.onClick.AddListener(menu.OpenTrackDeck);

        var slots = panel.SceneObject.AddComponent<SavedSlots>();
        slots.levelHolder = holder;
        slots.slotIcon = SlotCard(canvas.Transform).SceneObject;
        slots.thisCanvas = canvas;
        slots.iconSpacing = Spacing;
        slots.emptyNotice = empty.SceneObject;
        // The swiper is passed as a function and read at each press, so the arrows follow whatever
        // Swiper holds at that moment, not its value during the build.
        slots.pageLabel = PageControls(panel.Transform, () => slots.Swiper);
        // The badge is the pill around the label, so switching it hides background and text
        // together. This relies on PageControls making the label a direct child of the pill.
        slots.pageBadge = slots.pageLabel.Transform.Parent!.SceneObject;
        // The panel is switched off only after its fields are filled; SlotsMenu switches it on
        // when the list is opened.
        panel.SceneObject.SetActive(false);
        return slots;
    }

    private static CarsDeck TrackDeck(Canvas canvas, Transform parent, SlotsMenu menu, out Button leave)
    {
        var panel = Theme.Dialogue(parent, TrackDeckName, PanelSize, "Track packs", "Close Track Packs");
        var holder = Pages(panel.Transform, "Track Pack Pages", PackPagesSize);
        var deck = panel.SceneObject.AddComponent<CarsDeck>();
        deck.isTrackDeck = true;
        deck.levelHolder = holder;
        deck.levelIcon = PackCard(canvas.Transform).SceneObject;
        deck.thisCanvas = canvas;
        deck.iconSpacing = Spacing;

        leave = ButtonCell(canvas.Transform, StartButtonName, StartPressName, "My track", Theme.Orange, "Build and race your own track");
        var load = ButtonCell(canvas.Transform, LoadButtonName, LoadPressName, "Saved tracks", Theme.Blue, "Open a track you saved");
        load.onClick.AddListener(menu.OpenSavedSlots);
        // Both fields take the whole cell, not the button ButtonCell returns, so the line of text
        // above the caption goes wherever the deck puts the cell.
        deck.StartButton = leave.Transform.Parent!.SceneObject;
        deck.LoadButton = load.Transform.Parent!.SceneObject;
        deck.pageLabel = PageControls(panel.Transform, () => deck.Swiper);
        deck.pageBadge = deck.pageLabel.Transform.Parent!.SceneObject;
        panel.SceneObject.SetActive(false);
        return deck;
    }

    /// <summary>A deck cell holding a button and a line about it; the button is returned, its cell is its parent (hidden).</summary>
    private static Button ButtonCell(Transform canvas, string name, string pressName, string caption, Color color, string about)
    {
        // The cell has a pack card's size, so it takes the same room in the deck's grid as the
        // cards beside it.
        var cell = UiFactory.CreateElement(canvas, name, PackCardSize);
        var button = Theme.Button(cell.Transform, pressName, caption, color, new Vector2(180, 72));
        button.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, -20);
        var line = Theme.Text(cell.Transform, "About", about, 18f, Theme.InkSoft, new Vector2(PackCardSize.X - 10, 60), TextAnchor.MiddleCenter);
        line.wrap = true;
        line.raycastTarget = false;
        line.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0, 50);
        cell.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>The container of a screen's pages, a little below the title.</summary>
    private static RectTransform Pages(Transform panel, string name, Vector2 size)
    {
        var holder = UiFactory.CreateElement(panel, name, size);
        holder.Anchor(new Vector2(0.5f, 0.5f), size);
        holder.anchoredPosition = new Vector2(0, 5);
        return holder;
    }

    /// <summary>Arrows on the panel's sides that turn the pages, and the page count under them; the count is returned.</summary>
    private static Label PageControls(Transform panel, Func<Palette.PageSwiper?> swiper)
    {
        foreach (var (name, caption, side, direction) in new[] { ("Previous Page", "<", 0f, -1), ("Next Page", ">", 1f, 1) })
        {
            var arrow = Theme.Button(panel, name, caption, Theme.Blue, new Vector2(44, 96));
            // The side doubles as the anchor's x, and the inset points inwards: 12 from the 0
            // edge, -12 from the 1 edge.
            arrow.GetComponent<RectTransform>()!.Pin(new Vector2(side, 0.5f), new Vector2(side == 0f ? 12 : -12, -5));
            // Each pass of the loop has its own direction, so the two listeners keep -1 and 1
            // apart. A press while there is no swiper does nothing.
            arrow.onClick.AddListener(() => swiper()?.TurnPage(direction));
        }

        var pill = UiFactory.CreateImage(panel, "Page Count", Theme.Blue, new Vector2(84, 30));
        // Half the height of 30, which rounds the ends fully; change the two together.
        pill.cornerRadius = 15f;
        pill.raycastTarget = false;
        pill.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -40));
        var label = Theme.Text(pill.Transform, "Text", "1 / 1", 20f, Theme.White, new Vector2(84, 30), TextAnchor.MiddleCenter);
        label.raycastTarget = false;
        pill.SceneObject.SetActive(false);
        return label;
    }

    /// <summary>A saved-track card: the preview (a plain tile until one is found), the name, Load and Delete.</summary>
    private static SavedTrackFile SlotCard(Transform canvas)
    {
        var card = UiFactory.CreateImage(canvas, "Slot Card", Color.White, SlotCardSize);
        card.cornerRadius = 16f;
        card.edge = 4f;
        card.edgeColor = Theme.Track;
        var picture = UiFactory.CreateImage(card.Transform, "Picture", Theme.Sky, new Vector2(96, 96));
        picture.cornerRadius = 12f;
        picture.raycastTarget = false;
        picture.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 8));
        // Created before the buttons on purpose of order: SavedTrackFile writes its deleted
        // caption to the first label it finds under the card, which must be this one and not a
        // button's caption.
        var name = Theme.Text(card.Transform, "Name", string.Empty, 20f, Theme.Ink, new Vector2(SlotCardSize.X - 12, 28), TextAnchor.MiddleCenter);
        name.raycastTarget = false;
        name.bestFit = true;
        name.minSize = 12f;
        name.maxSize = 20f;
        name.wrap = false;
        name.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 106));
        var file = card.SceneObject.AddComponent<SavedTrackFile>();
        // SavedTrackFile falls back to the first child image when none is set. That is this
        // picture too, as long as it stays the first image added to the card.
        file.image = picture;
        var load = Theme.Button(card.Transform, CardLoadName, "Load", Theme.Green, new Vector2(92, 44));
        load.GetComponent<RectTransform>()!.Pin(new Vector2(0f, 1f), new Vector2(8, -8));
        load.onClick.Add(file, nameof(SavedTrackFile.LoadTrack));
        var delete = Theme.Button(card.Transform, CardDeleteName, "Delete", Theme.Red, new Vector2(92, 44));
        delete.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 1f), new Vector2(-8, -8));
        delete.onClick.Add(file, nameof(SavedTrackFile.DeleteTrack));
        // Deleting switches off just the buttons in this list, so a new button that acts on the
        // file has to be added here as well.
        file.fileButtons.Add(load);
        file.fileButtons.Add(delete);
        card.SceneObject.SetActive(false);
        return file;
    }

    /// <summary>A premade-track card: the rendered track, its title, its recipe and a Play button.</summary>
    private static CarIconHolder PackCard(Transform canvas)
    {
        var card = UiFactory.CreateImage(canvas, "Pack Card", Color.White, PackCardSize);
        card.cornerRadius = 16f;
        card.edge = 4f;
        card.edgeColor = Theme.Track;
        // The with expression changes a copy, so Theme.Sky keeps its own alpha for other users.
        var picture = UiFactory.CreateImage(card.Transform, "Picture", Theme.Sky with { A = 0.35f }, new Vector2(190, 190));
        picture.cornerRadius = 12f;
        picture.raycastTarget = false;
        picture.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 8));
        var title = Theme.Text(card.Transform, CarsDeck.TrackCardTitle, string.Empty, Theme.HeadingSize, Theme.Ink, new Vector2(PackCardSize.X - 12, 32), TextAnchor.MiddleCenter);
        title.raycastTarget = false;
        title.bestFit = true;
        title.minSize = 14f;
        title.maxSize = Theme.HeadingSize;
        title.wrap = false;
        title.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 202));
        var recipe = Theme.Text(card.Transform, CarsDeck.TrackCardRecipe, string.Empty, 15f, Theme.InkSoft, new Vector2(PackCardSize.X - 16, 92), TextAnchor.UpperCenter);
        recipe.raycastTarget = false;
        recipe.wrap = true;
        recipe.bestFit = true;
        recipe.minSize = 11f;
        recipe.maxSize = 15f;
        // The rows fill the card's 390 exactly: the picture ends at 198, the title runs from 202
        // to 234, the recipe from 236 to 328, and Play takes the last 52 above a margin of 10. A
        // taller row has to take its space from another.
        recipe.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, 236));
        var holder = card.SceneObject.AddComponent<CarIconHolder>();
        holder.Image = picture;
        // Sits on the card itself, so Play calls the LoadTrackPack of its own card.
        var pack = card.SceneObject.AddComponent<LoadTrackPack>();
        var play = Theme.Button(card.Transform, CardPlayName, "Play", Theme.Green, new Vector2(150, 52));
        play.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -10));
        play.onClick.Add(pack, nameof(LoadTrackPack.LoadPack));
        card.SceneObject.SetActive(false);
        return holder;
    }
}
