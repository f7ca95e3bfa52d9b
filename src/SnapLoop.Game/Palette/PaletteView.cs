/*
 * Assembles the palette's objects in code and hands them to a PiecesList, which does the filling.
 * Create builds the tray, scroll view, arrows and page label, then two inactive templates, and
 * wires them into the list's fields before switching the list on. From then on PiecesList copies
 * the page template for each page and the tile made by Icon for each kind, so what is set up here
 * is what each palette icon starts with.
 */
using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Palette;

/// <summary>
/// Builds the palette's scene objects at the bottom of a canvas: a tray with a page-snapping
/// strip of icons, arrows to turn pages with the mouse, the page count, the icon and page templates.
/// </summary>
public static class PaletteView
{
    public const string ContainerName = "Piece List";
    public const string PageLabelName = "Page Count";
    /// <summary>
    /// Four icons and three gaps fill a page exactly: 4 × 125 + 3 × 20 = 560, the width of
    /// PiecesList.PageSize, and 116 is its height. PiecesList.Build counts pages as a quarter of
    /// the kinds, rounded up, so a size that changes four per page must change that factor too.
    /// </summary>
    public static readonly Vector2 IconSize = new(125, 116);
    public static readonly Vector2 IconSpacing = new(20, 0);

    /// <summary>Makes the palette (active, so it fills at once) and returns it; <paramref name="container"/> is the tray to hide and show.</summary>
    public static PiecesList Create(World world, Canvas canvas, out SceneObject container)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(canvas);
        // The tray is 700 wide and the centred strip 560, which leaves 70 on each side for an
        // arrow 44 wide with its offset of 12.
        var tray = Theme.Panel(canvas.Transform, ContainerName, new Vector2(700, 140));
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

        // CurrentPage counts from 0 (PiecesList adds 1 for the label) and is read at each click,
        // so the arrows carry on from a page reached by swiping.
        Arrow(tray.Transform, "Previous Page", "<", new Vector2(0f, 0.5f), new Vector2(12, 0), () => scroll.GoToPage(scroll.CurrentPage - 1, instant: false));
        Arrow(tray.Transform, "Next Page", ">", new Vector2(1f, 0.5f), new Vector2(-12, 0), () => scroll.GoToPage(scroll.CurrentPage + 1, instant: false));

        var pill = UiFactory.CreateImage(tray.Transform, PageLabelName, Theme.Blue, new Vector2(84, 28));
        pill.cornerRadius = 14f;
        pill.raycastTarget = false;
        pill.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 0f), new Vector2(0, -16));
        var pageLabel = Theme.Text(pill.Transform, "Text", "1 / 1", 20f, Theme.White, new Vector2(84, 28), TextAnchor.MiddleCenter);
        pageLabel.raycastTarget = false;

        var pageTemplate = UiFactory.CreateElement(canvas.Transform, "Page Template", PiecesList.PageSize).SceneObject;
        pageTemplate.SetActive(false);
        var iconTemplate = Icon(canvas.Transform, "Icon Template");
        iconTemplate.SceneObject.SetActive(false);

        var listObject = world.CreateObject("PiecesList");
        // Inactive while the fields are set: on an active object OnEnable would run first, and
        // PiecesList.Build makes no pages while levelHolder, levelIcon or pageTemplate is null.
        listObject.SetActive(false);
        var list = listObject.AddComponent<PiecesList>();
        list.levelHolder = content;
        list.levelIcon = iconTemplate.SceneObject;
        list.pageTemplate = pageTemplate;
        list.thisCanvas = canvas;
        list.iconSpacing = IconSpacing;
        list.pageLabel = pageLabel;
        // Under the tray the list is disabled and enabled with it, which is what tears the pages
        // down and rebuilds them.
        listObject.Transform.SetParent(tray.Transform, worldPositionStays: false);
        listObject.SetActive(true);
        return list;
    }

    /// <summary>An icon: a white tile holding the piece's picture with its name under it, the count in a badge at its top corner.</summary>
    public static TrackPieceHolder Icon(Transform parent, string name)
    {
        var tile = UiFactory.CreateImage(parent, name, Color.White, IconSize);
        tile.cornerRadius = 14f;
        tile.edge = 4f;
        tile.edgeColor = Theme.Track;
        // Must stay the tile's first child: TrackPieceHolder finds the image to fill and to fade
        // with GetChild(0).
        var picture = UiFactory.CreateImage(tile.Transform, "Picture", Color.White);
        picture.GetComponent<RectTransform>()!.Stretch(6, 4, 6, 40);
        picture.raycastTarget = false;

        // Nine ramps look alike as pictures: the name under each tells them apart.
        var caption = Theme.Text(tile.Transform, "Name", string.Empty, 17f, Theme.Ink, new Vector2(IconSize.X - 8, 36), TextAnchor.MiddleCenter);
        caption.raycastTarget = false;
        caption.bestFit = true;
        caption.minSize = 12f;
        caption.maxSize = 17f;
        caption.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -3));
        var badge = UiFactory.CreateImage(tile.Transform, "Badge", Theme.Orange, new Vector2(40, 28));
        badge.cornerRadius = 14f;
        badge.raycastTarget = false;
        badge.GetComponent<RectTransform>()!.Pin(new Vector2(1f, 0f), new Vector2(-4, 4));
        var count = UiFactory.CreateLabel(badge.Transform, "Count", "0", 20, new Vector2(40, 28));
        count.color = Color.White;
        count.raycastTarget = false;
        count.GetComponent<RectTransform>()!.Stretch();
        var holder = tile.SceneObject.AddComponent<TrackPieceHolder>();
        // PiecesList.PlaceIcon writes the stock and the name through these two fields on each
        // copy.
        holder.m_Text = count;
        holder.m_Name = caption;
        return holder;
    }

    private static void Arrow(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Action onClick)
    {
        var button = Theme.Button(parent, name, caption, Theme.Blue, new Vector2(44, 72));
        button.GetComponent<RectTransform>()!.Pin(anchor, offset);
        button.onClick.AddListener(onClick);
    }
}
