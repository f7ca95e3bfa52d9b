using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Game.Garage;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Daily;

/// <summary>
/// Where a claimed daily reward is shown: a dimmed screen over its whole canvas, the item's picture as
/// the backdrop's first child, a title, the item's name and what the player now has of it. It
/// closes on a tap once its hold is over (the garage's close-on-tap rule), taking the picture away.
/// </summary>
public sealed class DailyStand
{
    public const string RootName = "Daily Stand";
    public const string PictureName = "Claimed Item";

    private readonly World world;
    private readonly Transform backdrop;
    private readonly Label title;
    private readonly Label itemName;
    private readonly Label detail;

    private DailyStand(World world, CloseCarPanel closer, Transform backdrop, Label title, Label itemName, Label detail)
    {
        this.world = world;
        Closer = closer;
        this.backdrop = backdrop;
        this.title = title;
        this.itemName = itemName;
        this.detail = detail;
    }

    public CloseCarPanel Closer { get; }

    public SceneObject Root => Closer.SceneObject;

    public bool IsShown => Root.ActiveSelf;

    /// <summary>The texts shown: title, name, detail.</summary>
    public (string Title, string Name, string Detail) Shown => (title.text, itemName.text, detail.text);

    /// <summary>
    /// Builds the stand, hidden, over the whole of <paramref name="canvas"/>: on the canvas of the
    /// screen it serves, so it is shown and hidden with that screen.
    /// </summary>
    public static DailyStand Build(World world, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        var rootRect = UiFactory.CreateElement(canvas.Transform, RootName);
        rootRect.Stretch();
        var root = rootRect.SceneObject;
        root.SetActive(false);
        var dim = UiFactory.CreateImage(root.Transform, "Backdrop", Theme.Rgb(0x10, 0x16, 0x24, 0.88f), Vector2.Zero);
        dim.GetComponent<RectTransform>()!.Stretch();

        var heading = Theme.Text(dim.Transform, "Title", string.Empty, 56f, Theme.Yellow, new Vector2(700, 80), TextAnchor.MiddleCenter);
        heading.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0f, 60f));
        heading.raycastTarget = false;
        var name = Theme.Text(dim.Transform, "Item Name", string.Empty, Theme.TitleSize, Theme.White, new Vector2(700, 60), TextAnchor.MiddleCenter);
        name.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -190f));
        name.raycastTarget = false;
        var more = Theme.Text(dim.Transform, "Detail", string.Empty, Theme.HeadingSize, Theme.White, new Vector2(800, 44), TextAnchor.MiddleCenter);
        more.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -140f));
        more.raycastTarget = false;
        var tap = Theme.NoticePill(dim.Transform, "Tap Hint", WonCarPanel.TapText, new Vector2(360, 56), Theme.BodySize + 2f);
        tap.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0f, -60f));
        tap.color = Theme.Blue;
        tap.SceneObject.SetActive(false);

        var closer = root.AddComponent<CloseCarPanel>();
        closer.TapHint = tap.SceneObject;
        return new DailyStand(world, closer, dim.Transform, heading, name, more);
    }

    /// <summary>Shows the item; an item still shown from an earlier claim makes way for it.</summary>
    public void Show(string heading, string name, string what, Picture picture)
    {
        WonCarPanel.ShowPicture(world, backdrop, PictureName, picture);
        title.text = heading;
        itemName.text = name;
        detail.text = what;

        // Over everything else on its canvas, whatever was added after it.
        Root.Transform.SetAsLastSibling();
        Root.SetActive(false);
        Root.SetActive(true);
    }
}
