using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// The screen that shows a newly won car over everything else: a dimmed screen whose first child
/// is the car's picture, with a title, the car's name and rarity, and a tap hint once the panel
/// may be closed. <see cref="Show"/> puts a car on it; a tap after the hold closes it.
/// </summary>
public sealed class WonCarPanel
{
    public const string RootName = "Won Car Panel";
    public const string Title = "New car!";
    public const string TapText = "Tap to continue";
    public const string CarPictureName = "Won Car";

    public static readonly Vector3 PictureView = new(-1f, -0.8f, -1f);

    private readonly World world;
    private readonly Transform holder;
    private readonly Label carName;
    private readonly Label rarity;

    private WonCarPanel(World world, Canvas canvas, CloseCarPanel closer, Transform holder, Label carName, Label rarity)
    {
        this.world = world;
        Canvas = canvas;
        Closer = closer;
        this.holder = holder;
        this.carName = carName;
        this.rarity = rarity;
    }

    public Canvas Canvas { get; }

    /// <summary>The panel's closing rule, on the canvas object (the panel shown and hidden).</summary>
    public CloseCarPanel Closer { get; }

    public SceneObject Root => Closer.SceneObject;

    public bool IsShown => Root.ActiveSelf;

    public static WonCarPanel Build(World world, int sortingOrder = 40)
    {
        ArgumentNullException.ThrowIfNull(world);
        var canvas = UiFactory.CreateCanvas(world, RootName, sortingOrder);
        var root = canvas.SceneObject;
        root.SetActive(false);

        var dim = UiFactory.CreateImage(canvas.Transform, "Backdrop", Theme.Rgb(0x10, 0x16, 0x24, 0.88f), Vector2.Zero);
        dim.GetComponent<RectTransform>()!.Stretch();

        // The car's picture comes first under the backdrop: the panel takes it away when it closes.
        var title = Theme.Text(dim.Transform, "Title", Title, 56f, Theme.Yellow, new Vector2(700, 80), TextAnchor.MiddleCenter);
        title.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 70f));
        title.raycastTarget = false;
        var name = Theme.Text(dim.Transform, "Car Name", string.Empty, Theme.TitleSize, Theme.White, new Vector2(700, 60), TextAnchor.MiddleCenter);
        name.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -190f));
        name.raycastTarget = false;
        var rarity = Theme.Text(dim.Transform, "Rarity", string.Empty, Theme.HeadingSize, Theme.White, new Vector2(400, 44), TextAnchor.MiddleCenter);
        rarity.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -140f));
        rarity.raycastTarget = false;
        var tap = Theme.NoticePill(dim.Transform, "Tap Hint", TapText, new Vector2(360, 56), Theme.BodySize + 2f);
        tap.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -60f));

        // The usual dark pill would vanish on the dimmed screen.
        tap.color = Theme.Blue;
        tap.SceneObject.SetActive(false);

        var closer = root.AddComponent<CloseCarPanel>();
        closer.TapHint = tap.SceneObject;
        return new WonCarPanel(world, canvas, closer, dim.Transform, name, rarity);
    }

    /// <summary>
    /// Puts the picture behind the rest of the holder's content, in the place a picture of this
    /// name still shown from an earlier win or claim leaves for it.
    /// </summary>
    internal static Image ShowPicture(World world, Transform holder, string name, Picture picture)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(picture);
        if (holder.ChildCount > 0 && holder.GetChild(0).SceneObject.Name == name)
        {
            var old = holder.GetChild(0).SceneObject;
            old.Transform.SetParent(null, false);
            world.Destroy(old);
        }

        var image = UiFactory.CreateImage(holder, name, Color.White, new Vector2(360, 390));
        image.sprite = picture;
        image.spriteSize = new Vector2(picture.Width, picture.Height);
        image.preserveAspect = true;
        image.raycastTarget = false;
        image.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(0f, -20f);
        image.Transform.SetAsFirstSibling();
        return image;
    }

    /// <summary>Shows the panel with the car of this name (false, and nothing shown, when there is no such car).</summary>
    public bool Show(string car)
    {
        var template = world.Resources.Load(CarTemplates.Path(car));
        if (template is null)
        {
            return false;
        }

        var picture = PiecePictures.For(world).Of(template, PictureView, new Color(0f, 0f, 0f, 0f));
        ShowPicture(world, holder, CarPictureName, picture);
        carName.text = car;
        var info = RemoteConfigManager.Instance.Of(world)?.GetCarInfo(car);
        rarity.text = info?.Rarity ?? string.Empty;
        rarity.color = info is not null && CarRarity.ColorOf(info.Rarity) is { } c ? Lighten(c) : Theme.White;
        Root.SetActive(false);
        Root.SetActive(true);
        return true;
    }

    /// <summary>The rarity colours are dark for the dimmed screen; text in them is lifted towards white.</summary>
    private static Color Lighten(Color c) => new(0.5f + (c.R * 0.5f), 0.5f + (c.G * 0.5f), 0.5f + (c.B * 0.5f), 1f);
}
