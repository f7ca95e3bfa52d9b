using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Palette;

/// <summary>
/// Builds the palette's scene objects at the bottom of a canvas: a tray with a page-snapping
/// strip of icons, arrows to turn pages with the mouse, the icon and page templates.
/// </summary>
public static class PaletteView
{
    public const string ContainerName = "Piece List";
    public static readonly Vector2 IconSize = new(125, 100);
    public static readonly Vector2 IconSpacing = new(20, 0);

    /// <summary>Makes the palette (active, so it fills at once) and returns it; <paramref name="container"/> is the tray to hide and show.</summary>
    public static PiecesList Create(World world, Canvas canvas, out SceneObject container)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        var tray = Theme.Panel(canvas.Transform, ContainerName, new Vector2(700, 124));
        tray.color = Theme.Paper with { A = 0.92f };
        tray.shadow = 10f;
        tray.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -10));
        container = tray.SceneObject;

        var view = UiFactory.CreateElement(tray.Transform, "Pages View", PiecesList.PageSize);
        view.Anchor(new Vector2(0.5f, 0.5f), PiecesList.PageSize);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.horizontal = true;
        scroll.pageSnapping = true;
        scroll.pageSize = PiecesList.PageSize.X;
        var content = UiFactory.CreateElement(view.Transform, "Pages", PiecesList.PageSize);
        content.Anchor(Vector2.Zero, PiecesList.PageSize, Vector2.Zero);
        scroll.content = content;

        Arrow(tray.Transform, "Previous Page", "<", new Vector2(0f, 0.5f), new Vector2(12, 0), () => scroll.GoToPage(scroll.CurrentPage - 1, instant: false));
        Arrow(tray.Transform, "Next Page", ">", new Vector2(1f, 0.5f), new Vector2(-12, 0), () => scroll.GoToPage(scroll.CurrentPage + 1, instant: false));

        var pageTemplate = UiFactory.CreateElement(canvas.Transform, "Page Template", PiecesList.PageSize).SceneObject;
        pageTemplate.SetActive(false);
        var iconTemplate = Icon(canvas.Transform, "Icon Template");
        iconTemplate.SceneObject.SetActive(false);

        var listObject = world.CreateObject("PiecesList");
        listObject.SetActive(false);
        var list = listObject.AddComponent<PiecesList>();
        list.levelHolder = content;
        list.levelIcon = iconTemplate.SceneObject;
        list.pageTemplate = pageTemplate;
        list.thisCanvas = canvas;
        list.iconSpacing = IconSpacing;
        listObject.Transform.SetParent(tray.Transform, worldPositionStays: false);
        listObject.SetActive(true);
        return list;
    }

    /// <summary>An icon: a white tile holding the piece's picture, the count in a badge at its corner.</summary>
    public static TrackPieceHolder Icon(Transform parent, string name)
    {
        var tile = UiFactory.CreateImage(parent, name, Color.White, IconSize);
        tile.cornerRadius = 14f;
        tile.edge = 4f;
        tile.edgeColor = Theme.Track;
        var picture = UiFactory.CreateImage(tile.Transform, "Picture", Color.White);
        picture.GetComponent<RectTransform>()!.Stretch(6, 4, 6, 8);
        picture.raycastTarget = false;
        var badge = UiFactory.CreateImage(tile.Transform, "Badge", Theme.Orange, new Vector2(40, 28));
        badge.cornerRadius = 14f;
        badge.raycastTarget = false;
        badge.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 1f), new Vector2(-4, -4));
        var count = UiFactory.CreateLabel(badge.Transform, "Count", "0", 20, new Vector2(40, 28));
        count.color = Color.White;
        count.raycastTarget = false;
        count.GetComponent<RectTransform>()!.Stretch();
        var holder = tile.SceneObject.AddComponent<TrackPieceHolder>();
        holder.m_Text = count;
        return holder;
    }

    private static void Arrow(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Action onClick)
    {
        var button = Theme.Button(parent, name, caption, Theme.Blue, new Vector2(44, 72));
        button.GetComponent<RectTransform>()!.Pin(anchor, offset);
        button.onClick.AddListener(onClick);
    }
}
