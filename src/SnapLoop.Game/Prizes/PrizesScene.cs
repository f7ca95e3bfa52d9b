/*
 * Builds a scene for opening prize boxes and reading their chances. Register gives the world's
 * scene registry a callback that runs Build, and Build makes everything in one pass: camera, light
 * and table, then the menu canvas, then the boxes with a card for each. The boxes come after the
 * menu because they are handed the menu object, the menu car and, for the loot boxes, one shared
 * reveal panel. Later behaviour lives in the buttons' handlers, which open a box or fill the
 * single contents panel with text worked out during Build.
 */
using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Demos;
using SnapLoop.Game.Economy;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Prizes;

/// <summary>
/// The boxes on their own: a card for each loot box and for the prize box with what it gives and
/// the chances, a list of everything inside, and Open. Opening hides the cards; taps reveal the
/// prizes over a table, and the cards come back when the box is done. Every grant lands in the
/// store as anywhere else in the game.
/// </summary>
public static class PrizesScene
{
    public const string Name = "prizes";
    public const int BuildIndex = 61;
    /// <summary>
    /// Each of the five cards has a button with this name, so a lookup by name has to start from
    /// the card.
    /// </summary>
    public const string OpenButtonName = "Open";
    public const string InsideButtonName = "Inside";
    public const string ContentsName = "Contents";
    public const string CloseContentsName = "Close Contents";

    /// <summary>The collector level's keys: a levelled purchase with nothing else behind it yet.</summary>
    public const string CollectorLevelKey = "PrizeCollectorLevel";
    public const string CollectorPriceKey = "PrizeCollectorPrice";

    /// <summary>
    /// A row's index sets its button's place in the prize card's grid, and its rarity is cast by
    /// number to a track piece rarity for the colour.
    /// </summary>
    private static readonly (string Caption, PrizeType Rarity)[] Forced =
    [
        ("Common", PrizeType.CommonOnly), ("Rare", PrizeType.RareOnly), ("Epic", PrizeType.EpicOnly), ("Legend.", PrizeType.LegendOnly),
    ];

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, BuildIndex, (w, _) => Build(w));
    }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Graphics.AmbientColor = new Color(0.55f, 0.56f, 0.62f);
        var camera = world.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // The view drops 0.83 over a distance of 2.9, about 16 degrees, and aims at the height of
        // a closed box's lid, which starts at 0.55.
        camera.Transform.Position = new Vector3(0f, 1.45f, -2.9f);
        camera.Transform.LookAt(new Vector3(0f, 0.62f, 0f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = Theme.Sky;
        camera.AddComponent<QuitOnEscape>();
        var sun = world.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 0.85f;
        var table = world.CreateObject("Table");
        // Lowered by half the table's 0.1 thickness, so its top is at height 0, where the boxes
        // stand.
        table.Transform.Position = new Vector3(0f, -0.05f, 0f);
        var tr = table.AddComponent<MeshRenderer>();
        tr.Mesh = MeshBuilder.Box(new Vector3(9f, 0.1f, 6f));
        tr.Material = new Material(Color.FromHex("#C98B4E")) { Name = "Table" };

        var menuCar = MenuCar(world);
        var menu = UiFactory.CreateCanvas(world, "Prizes Menu", 10);
        menu.scaleMode = CanvasScaleMode.Expand;
        // The fixed offsets of the title, cards and panels are measured from this centred block,
        // not from the canvas edges.
        var root = UiFactory.CreateElement(menu.Transform, "Content").Anchor(new Vector2(0.5f, 0.5f), menu.referenceResolution).Transform;
        Place(Theme.Text(root, "Title", "Loot boxes and prizes", Theme.TitleSize, Theme.Ink, new Vector2(700, 56)), 24, 14);
        Place(Theme.Text(root, "How", "Open a box, then tap anywhere for each prize. Every box lists its chances first.", Theme.BodySize - 2f, Theme.InkSoft, new Vector2(760, 30)), 26, 72);
        var coins = Theme.CoinBadge(root, "Coins", "0");
        // The returned label sits inside the badge, so its parent is pinned to move the whole
        // badge.
        coins.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(-24f, 20f));
        menu.SceneObject.AddComponent<CoinsManager>().coinText = coins;
        Collector(root);

        var items = LootBoxesItems.Ensure(world);
        var contents = Contents(root);
        var reveal = PrizeKit.BuildRevealPanel(world);
        // All four stand on the same spot, which works because each is built hidden. They can
        // share the reveal panel because BuildLootBox only stores it.
        LootBox[] boxes =
        [
            PrizeKit.BuildLootBox<CommonLootBox>(world, Vector3.Zero, reveal, menu.SceneObject, menuCar),
            PrizeKit.BuildLootBox<RareLootBox>(world, Vector3.Zero, reveal, menu.SceneObject, menuCar),
            PrizeKit.BuildLootBox<EpicLootBox>(world, Vector3.Zero, reveal, menu.SceneObject, menuCar),
            PrizeKit.BuildLootBox<LegendaryLootBox>(world, Vector3.Zero, reveal, menu.SceneObject, menuCar),
        ];
        for (var i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            var card = Card(root, box.Title, PrizeKit.ColorOf(box.BoxRarity), i);
            Place(Summary(card, BoxOdds.Summary(box, items), 300), 12, 58);
            // Worked out once and captured by the click handler, so a later change to the item
            // lists does not reach this text until the scene is built again.
            var inside = BoxOdds.Contents(box, items);
            var title = box.Title;
            Theme.Button(card, InsideButtonName, "What's inside", Theme.Blue, new Vector2(212, 50)).Also(b => Place(b, 12, 318))
                .onClick.AddListener(() => contents.Show(title, inside));
            Theme.Button(card, OpenButtonName, "Open", Theme.Green, new Vector2(212, 58)).Also(b => Place(b, 12, 378))
                .onClick.AddListener(box.OpenInMenu);
        }

        // No reveal panel is passed, so the prize box makes its own. BuildPrizeBox takes the title
        // line out of the panel it uses, and sharing would leave the loot boxes without theirs.
        var prize = PrizeKit.BuildPrizeBox(world, Vector3.Zero);
        prize.mMenu = menu.SceneObject;
        prize.mCar = menuCar;
        var manager = prize.prizeManager!;
        var prizeCard = Card(root, "Prize box", Theme.Red, 4);
        // PrizeManager.Odds does not read the forced rarity when the draw is random, so CommonOnly
        // only fills the argument. With weights 60, 25, 11 and 4 the draw runs from 1 to 99, which
        // gives common 60/99 and legendary 3/99.
        Place(Summary(prizeCard, "One piece, by chance:\n" + BoxOdds.PrizeOdds(manager, random: true, PrizeType.CommonOnly), 130), 12, 58);
        Place(Theme.Text(prizeCard, "Forced Caption", "Or one rarity for sure:", 17f, Theme.InkSoft, new Vector2(212, 26)), 12, 192);
        for (var f = 0; f < Forced.Length; f++)
        {
            // Copied to a local because the handler runs after the loop: a captured f would be 4
            // by then, past the end of the array.
            var rarity = Forced[f].Rarity;
            // The cast pairs the two enums by number, so both must keep the same order; ColorOf
            // gives an unmatched number the legendary colour.
            var b = Theme.Button(prizeCard, "Open " + Forced[f].Caption, Forced[f].Caption, PrizeKit.ColorOf((Track.TrackPieceRarity)(int)rarity), new Vector2(102, 44));
            // Two columns, filled row by row: index 3 lands at x 12 + 110 = 122 and y 222 + 50 =
            // 272.
            Place(b, 12 + (f % 2 * 110), 222 + (f / 2 * 50));
            b.onClick.AddListener(() => PrizeBox.Open(world, rarity));
        }

        var prizeInside = BoxOdds.PrizeContents(manager, random: true, PrizeType.CommonOnly);
        Theme.Button(prizeCard, InsideButtonName, "What's inside", Theme.Blue, new Vector2(212, 50)).Also(b => Place(b, 12, 324))
            .onClick.AddListener(() => contents.Show("Prize box", prizeInside));
        // Null in place of a rarity leaves the choice to the weighted draw.
        Theme.Button(prizeCard, OpenButtonName, "Open", Theme.Green, new Vector2(212, 58)).Also(b => Place(b, 12, 380))
            .onClick.AddListener(() => PrizeBox.Open(world, null));
    }

    /// <summary>
    /// Hands the same button back, so placing it and wiring its click fit in one chain.
    /// </summary>
    private static Button Also(this Button button, Action<Button> place)
    {
        place(button);
        return button;
    }

    /// <summary>
    /// The holder is returned even when the car template does not load, so the boxes get an object
    /// to work with, then an empty one. The spinner is on the holder and turns the car as its
    /// child.
    /// </summary>
    private static SceneObject MenuCar(World world)
    {
        var holder = world.CreateObject("Menu Car");
        holder.Transform.Position = new Vector3(0.25f, 1.32f, 1.4f);
        holder.AddComponent<Spinner>().degreesPerSecond = 25f;
        if (world.Resources.Load(CarTemplates.Path("Basic")) is { } basic)
        {
            PrizeDisplay.Spawn(world, basic, holder.Transform, Vector3.Zero, Vector3.Zero, 0.45f);
        }

        return holder;
    }

    private static void Collector(Transform root)
    {
        var row = Theme.Panel(root, "Collector", new Vector2(330, 110));
        // The right edge, 920 + 330 = 1250, lines up with that of the last card.
        Place(row, 920, 110);
        Place(Theme.Text(row.Transform, "Heading", "Collector level", 22f, Theme.Ink, new Vector2(200, 30)), 16, 10);
        var level = Theme.Text(row.Transform, "Level", "x1", 22f, Theme.Purple, new Vector2(90, 30), TextAnchor.MiddleRight);
        Place(level, 224, 10);
        var buy = Theme.Button(row.Transform, "Buy Level", "Buy", Theme.Orange, new Vector2(140, 50));
        Place(buy, 174, 48);
        var price = Theme.Text(row.Transform, "Price", "1000", 22f, Theme.InkSoft, new Vector2(140, 50));
        Place(price, 16, 48);
        var prob = row.SceneObject.AddComponent<ProbManager>();
        prob.LevelNumber = level;
        prob.PurchaseAmount = price;
        prob.LevelNumberPref = CollectorLevelKey;
        prob.PurchaseAmountNumberPref = CollectorPriceKey;
        prob.button = buy;
        buy.onClick.AddListener(prob.PurchaseProb);
    }

    private static ContentsPanel Contents(Transform root)
    {
        var panel = Theme.Dialogue(root, ContentsName, new Vector2(1040, 600), "Inside", CloseContentsName);
        Place(panel, 120, 60);
        var body = Theme.Text(panel.Transform, "Body", string.Empty, 20f, Theme.Ink, new Vector2(980, 480), TextAnchor.UpperLeft);
        Place(body, 30, 100);
        // Reuses the dialogue's own heading, so this depends on Theme.Dialogue naming that child
        // "Title".
        var title = panel.Transform.Find("Title")!.SceneObject.GetComponent<Label>()!;
        panel.SceneObject.SetActive(false);
        return new ContentsPanel(panel.SceneObject, title, body);
    }

    private static Transform Card(Transform root, string title, Color color, int index)
    {
        var card = Theme.Panel(root, "Card " + title, new Vector2(236, 450));
        // The step of 250 is the card's width of 236 plus a gap of 14; index 4 starts at 1014 and
        // ends at 1250.
        Place(card, 14 + (index * 250), 255);
        var heading = Theme.Text(card.Transform, "Heading", title, 25f, color, new Vector2(212, 40));
        // With wrapping off, a long title shrinks to stay on one line instead of running into the
        // summary below.
        heading.bestFit = true;
        heading.maxSize = 25f;
        heading.wrap = false;
        Place(heading, 12, 12);
        return card.Transform;
    }

    private static Label Summary(Transform card, string text, float height)
    {
        var label = Theme.Text(card, "Odds", text, 16f, Theme.Ink, new Vector2(212, height), TextAnchor.UpperLeft);
        // On a loot box card this label spans 58 to 358 and overlaps the button that starts at
        // 318, so it must not catch taps.
        label.raycastTarget = false;
        return label;
    }

    /// <summary>
    /// Offsets run right and down from the parent's top left corner. The element must have a
    /// RectTransform, or the call throws.
    /// </summary>
    private static void Place(Component element, float x, float y) =>
        element.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(x, y));

    /// <summary>The list of everything a box may give, over the cards.</summary>
    private sealed class ContentsPanel(SceneObject root, Label title, Label body)
    {
        /// <summary>
        /// One panel serves every card, so both texts are replaced on each call before it is shown.
        /// </summary>
        public void Show(string box, string text)
        {
            title.text = box;
            body.text = text;
            root.SetActive(true);
        }
    }
}
