using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The car selection screen as scene objects: a band across the middle of the screen in which a
/// camera of its own shows the car carousel, a title and coin counter above it, and a card below
/// with the current car's name, rarity, copies owned and the select button. Everything hangs
/// under <see cref="Root"/>, so showing and hiding the screen is activating that one object;
/// activating it lays the carousel out anew. The select button calls the car list's
/// <see cref="CarList.SelectCarEvent"/>, which places <see cref="CharacterScroller.currentCharacter"/>.
/// </summary>
public sealed class CarSelectionPanel
{
    public const string RootName = "Car Selection";
    public const string CarouselName = "Car Carousel";
    public const string CameraName = "Car Carousel Camera";
    public const string SelectButtonName = "Select Button";
    public const string NoticeName = "Selection Notice";
    public const string LockIconName = "Lock Icon";
    public const string Title = "Choose your car";

    /// <summary>Where the carousel's models live, far from the board; only the carousel's camera sees their layer.</summary>
    public static readonly Vector3 CarouselPosition = new(0f, -1000f, 0f);

    /// <summary>The centre the carousel lays out around, in its own space. Every reactivation starts there too.</summary>
    public static readonly Vector3 CarouselCenter = new(0f, 0f, 100f);

    /// <summary>The part of the screen the models are drawn in (fractions from the top-left).</summary>
    public static readonly RectF CarouselViewport = new(0f, 0.14f, 1f, 0.56f);

    /// <summary>Cars are shown this many times their size on the board.</summary>
    public const float ModelScale = 5f;

    private CarSelectionPanel(SceneObject root, CharacterScroller scroller, Camera camera, Canvas canvas, Button selectButton)
    {
        Root = root;
        Scroller = scroller;
        Camera = camera;
        Canvas = canvas;
        SelectButton = selectButton;
    }

    /// <summary>The screen: the object to show and hide (the game flow's car selection panel).</summary>
    public SceneObject Root { get; }

    public CharacterScroller Scroller { get; }

    public Camera Camera { get; }

    public Canvas Canvas { get; }

    public Button SelectButton { get; }

    /// <summary>
    /// Builds the screen, hidden. <paramref name="cars"/> are every car template of the game in
    /// carousel order; they become the shared <see cref="CharacterManager"/>'s list unless one
    /// already holds a list. <paramref name="boardCamera"/>, when given, stops drawing the
    /// carousel's layer.
    /// </summary>
    public static CarSelectionPanel Build(World world, IReadOnlyList<SceneObject> cars, CarList? carList, Camera? boardCamera = null, int sortingOrder = 20)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(cars);
        EnsureCharacterManager(world, cars);
        var mask = 1 << CharacterScroller.CarouselLayer;
        if (boardCamera is not null)
        {
            boardCamera.CullingMask &= ~mask;
        }

        var root = world.CreateObject(RootName);
        root.SetActive(false);

        var canvas = UiFactory.CreateCanvas(world, RootName + " Canvas", sortingOrder);
        canvas.Transform.SetParent(root.Transform, false);

        var carousel = world.CreateObject(CarouselName, root.Transform);
        carousel.Transform.Position = CarouselPosition;
        var spacing = Spacing(cars);

        var cameraObject = world.CreateObject(CameraName, root.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.CullingMask = mask;
        camera.Depth = 5f;
        camera.Viewport = CarouselViewport;
        camera.BackgroundColor = Theme.Rgb(0xDD, 0xF2, 0xFF);
        camera.Orthographic = true;
        camera.OrthographicSize = spacing * 0.5f;
        camera.NearClipPlane = 1f;
        camera.FarClipPlane = 200f;
        var centre = CarouselPosition + CarouselCenter;
        cameraObject.Transform.Position = centre + new Vector3(0f, spacing * 0.8f, -spacing * 2.5f);
        cameraObject.Transform.LookAt(centre + new Vector3(0f, spacing * 0.08f, 0f));

        // The scroller wakes inside the sleeping root, so its fields are in place before its first layout.
        var scroller = carousel.AddComponent<CharacterScroller>();
        scroller.characterScrollerCamera = cameraObject;
        scroller.centerPoint = CarouselCenter;
        scroller.originalScale = new Vector3(ModelScale);
        scroller.characterSpace = spacing;
        scroller.moveForwardAmount = 0f;
        scroller.scrollSpeedFactor = 1f;
        scroller.originalRotation = new Vector3(0f, 150f, 0f);
        scroller.DisableCar = new Material(Theme.Rgb(0xA4, 0xA9, 0xB2)) { Name = "DisableCar" };

        Header(canvas, scroller);
        var select = Card(canvas, scroller);
        select.onClick.Add(scroller, nameof(CharacterScroller.SelectPressed));
        if (carList is not null)
        {
            scroller.onSelect.Add(carList, nameof(CarList.SelectCarEvent));
        }

        scroller.notice = Notice(canvas);

        return new CarSelectionPanel(root, scroller, camera, canvas, select);
    }

    /// <summary>Shows the screen (the carousel lays itself out) or hides it (the carousel empties).</summary>
    public void SetOpen(bool open) => Root.SetActive(open);

    private static void EnsureCharacterManager(World world, IReadOnlyList<SceneObject> cars)
    {
        var manager = CharacterManager.Instance.Of(world)
            ?? world.CreateObject(nameof(CharacterManager)).AddComponent<CharacterManager>();

        if (manager.characters.Length == 0)
        {
            manager.characters = cars.ToArray();
        }
    }

    /// <summary>
    /// Room for one car between neighbours: the widest model's footprint diagonal at carousel
    /// size, enlarged so that the larger, turning car in the centre clears the cars beside it.
    /// </summary>
    public static float Spacing(IReadOnlyList<SceneObject> cars)
    {
        ArgumentNullException.ThrowIfNull(cars);
        var widest = 0f;
        var renderers = new List<MeshRenderer>();
        foreach (var car in cars)
        {
            var bounds = Bounds.Empty;
            car.GetComponentsInChildren(renderers, includeInactive: true);
            var toCar = car.Transform.WorldToLocalMatrix;
            foreach (var r in renderers)
            {
                if (r.Mesh is { } mesh)
                {
                    bounds = bounds.Encapsulate(mesh.Bounds.Transformed(r.Transform.LocalToWorldMatrix * toCar));
                }
            }

            if (!bounds.IsEmpty)
            {
                var footprint = new Vector2(bounds.Size.X, bounds.Size.Z).Length();
                widest = MathF.Max(widest, footprint);
            }
        }

        return widest > 0f ? widest * ModelScale * 1.35f : 12f;
    }

    private static void Header(Canvas canvas, CharacterScroller scroller)
    {
        var bar = UiFactory.CreateImage(canvas.Transform, "Header", Theme.Blue, new Vector2(0, 100));
        var barRect = bar.GetComponent<RectTransform>()!;
        barRect.anchorMin = new Vector2(0f, 0f);
        barRect.anchorMax = new Vector2(1f, 0f);
        barRect.pivot = new Vector2(0.5f, 0f);
        barRect.sizeDelta = new Vector2(0f, 101f);
        var title = Theme.Text(bar.Transform, "Title", Title, Theme.TitleSize, Theme.White, new Vector2(700, 80), TextAnchor.MiddleCenter);
        title.raycastTarget = false;
        var coins = Theme.CoinBadge(bar.Transform, "Coins", string.Empty);
        coins.GetComponent<RectTransform>()!.ParentRect!.Anchor(new Vector2(1f, 0.5f), new Vector2(220, 56), new Vector2(1f, 0.5f)).anchoredPosition = new Vector2(-24f, 0f);
        scroller.totalCoins = coins;
    }

    private static Button Card(Canvas canvas, CharacterScroller scroller)
    {
        var card = Theme.Panel(canvas.Transform, "Card", new Vector2(0, 0));
        card.cornerRadius = 0f;
        var cardRect = card.GetComponent<RectTransform>()!;
        cardRect.anchorMin = new Vector2(0f, 1f);
        cardRect.anchorMax = new Vector2(1f, 1f);
        cardRect.pivot = new Vector2(0.5f, 1f);
        cardRect.sizeDelta = new Vector2(0f, 216f);

        var name = Theme.Text(card.Transform, "Car Name", string.Empty, Theme.TitleSize, Theme.Ink, new Vector2(560, 64));
        name.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(560, 64), new Vector2(0f, 0f)).anchoredPosition = new Vector2(48f, 28f);
        name.bestFit = true;
        name.maxSize = Theme.TitleSize;
        name.wrap = false;
        scroller.CarName = name;

        var pill = UiFactory.CreateImage(card.Transform, "Rarity", Theme.Track, new Vector2(240, 48));
        pill.cornerRadius = 24f;
        pill.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(240, 48), new Vector2(0f, 0f)).anchoredPosition = new Vector2(48f, 104f);
        var icon = UiFactory.CreateImage(pill.Transform, "Rarity Icon", Theme.InkSoft, new Vector2(32, 32));
        icon.cornerRadius = 16f;
        icon.edge = 3f;
        icon.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0.5f), new Vector2(32, 32), new Vector2(0f, 0.5f)).anchoredPosition = new Vector2(10f, 0f);
        scroller.RarityIcon = icon;
        var rarity = Theme.Text(pill.Transform, "Rarity Name", string.Empty, Theme.BodySize, Theme.Ink, new Vector2(180, 40));
        rarity.GetComponent<RectTransform>()!.Stretch(left: 52, right: 12);
        scroller.CarRarityName = rarity;

        var amount = Theme.Text(card.Transform, "Amount", string.Empty, Theme.HeadingSize, Theme.InkSoft, new Vector2(400, 48));
        amount.GetComponent<RectTransform>()!.Anchor(new Vector2(0f, 0f), new Vector2(400, 48), new Vector2(0f, 0f)).anchoredPosition = new Vector2(312f, 104f);
        amount.wrap = false;
        amount.bestFit = true;
        amount.maxSize = Theme.HeadingSize;
        amount.minSize = 14f;
        scroller.Amount = amount;

        var select = Theme.Button(card.Transform, SelectButtonName, CharacterScroller.SelectCaption, Theme.Green, new Vector2(260, 96));
        select.GetComponent<RectTransform>()!.Anchor(new Vector2(1f, 0.5f), new Vector2(260, 96), new Vector2(1f, 0.5f)).anchoredPosition = new Vector2(-48f, -8f);
        scroller.SelectButton = select;
        scroller.LockIcon = Lock(select.Transform);
        return select;
    }

    /// <summary>A padlock drawn from two shapes, left of the caption: an open ring over a solid body.</summary>
    private static SceneObject Lock(Transform button)
    {
        var icon = UiFactory.CreateElement(button, LockIconName, new Vector2(30, 36));
        icon.Anchor(new Vector2(0f, 0.5f), new Vector2(30, 36), new Vector2(0f, 0.5f)).anchoredPosition = new Vector2(30f, -3f);
        var shackle = UiFactory.CreateImage(icon.Transform, "Shackle", new Color(1f, 1f, 1f, 0f), new Vector2(20, 24));
        shackle.cornerRadius = 10f;
        shackle.outline = 4f;
        shackle.outlineColor = Theme.White;
        shackle.raycastTarget = false;
        shackle.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 0f), new Vector2(20, 24), new Vector2(0.5f, 0f));
        var body = UiFactory.CreateImage(icon.Transform, "Body", Theme.White, new Vector2(30, 22));
        body.cornerRadius = 5f;
        body.raycastTarget = false;
        body.GetComponent<RectTransform>()!.Anchor(new Vector2(0.5f, 1f), new Vector2(30, 22), new Vector2(0.5f, 1f));
        icon.SceneObject.SetActive(false);
        return icon.SceneObject;
    }

    /// <summary>The message pill at the foot of the carousel band, hidden until a press needs explaining.</summary>
    private static CarSelectionNotice Notice(Canvas canvas)
    {
        var pill = Theme.NoticePill(canvas.Transform, NoticeName, string.Empty, new Vector2(760, 56), Theme.BodySize + 2f);
        pill.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -236f));
        pill.SceneObject.SetActive(false);
        var notice = canvas.SceneObject.AddComponent<CarSelectionNotice>();
        notice.pill = pill.SceneObject;
        notice.text = pill.GetComponentInChildren<Label>(includeInactive: true);
        return notice;
    }
}
