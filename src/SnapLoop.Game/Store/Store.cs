using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Store;

/// <summary>
/// A paged grid of store items: on its first frame it works out how many item cells fit on a page
/// of <see cref="levelHolder"/>, makes that many pages side by side one canvas width apart, fills
/// them with copies of <see cref="storeItems"/> in order, and lets a <see cref="PageSwiper"/> page them.
/// </summary>
public sealed class Store : GameSystem
{
    /// <summary>The page area; its shape is the template of a page, and it gets the page swiper.</summary>
    public SceneObject? levelHolder;

    /// <summary>An item cell, for its size.</summary>
    public SceneObject? levelIcon;

    /// <summary>The screen canvas; the first canvas found when not set.</summary>
    public SceneObject? thisCanvas;

    public Vector2 iconSpacing;

    public SceneObject[] storeItems = [];

    /// <summary>Shown by <see cref="BuyTrack"/>.</summary>
    public SceneObject? prize;

    public int numberOfLevels;
    public RectF panelDimensions;
    public RectF iconDimensions;
    public int amountPerPage;
    public int currentLevelCount;
    public int count;

    private readonly List<SceneObject> pages = new();
    private PageSwiper? swiper;

    /// <summary>The pages made, in order.</summary>
    public IReadOnlyList<SceneObject> Pages => pages;

    /// <summary>The holder's swiper, kept once found: it is read every frame and looked up again only when it is gone or the holder changed.</summary>
    public PageSwiper? Swiper
    {
        get
        {
            if (!swiper.IsAlive() || swiper.SceneObject != levelHolder)
            {
                swiper = levelHolder?.GetComponent<PageSwiper>();
            }

            return swiper;
        }
    }

    /// <summary>Shows the prize and hides the screen the store stands on.</summary>
    public void BuyTrack()
    {
        prize?.SetActive(true);
        Transform.Parent?.SceneObject.SetActive(false);
    }

    /// <summary>Turns one page on (1) or back (−1); nothing past the first or last page.</summary>
    public void TurnPage(int direction) => Swiper?.TurnPage(direction);

    public void NextPage() => TurnPage(1);

    public void PreviousPage() => TurnPage(-1);

    protected override void Start()
    {
        numberOfLevels = storeItems.Length;
        var canvas = thisCanvas.IsAlive() ? thisCanvas.GetComponent<Canvas>() : World.FindObjectOfType<Canvas>();
        if (levelHolder?.GetComponent<RectTransform>() is not { } holderRect || levelIcon?.GetComponent<RectTransform>() is not { } iconRect)
        {
            return;
        }

        panelDimensions = holderRect.Rect;
        iconDimensions = new RectF(0, 0, iconRect.sizeDelta.X, iconRect.sizeDelta.Y);
        amountPerPage = GridLayout.Columns(panelDimensions.Width, iconDimensions.Width, iconSpacing.X) *
            GridLayout.Rows(panelDimensions.Height, iconDimensions.Height, iconSpacing.Y);
        var total = (int)MathF.Ceiling(numberOfLevels / (float)amountPerPage);

        var canvasTransform = canvas is not null ? canvas.Transform : Transform;
        var canvasWidth = canvas?.CanvasRect.Width ?? World.Screen.Width;

        // The page template: the holder's shape without its children.
        var template = World.Instantiate(levelHolder, canvasTransform);
        for (var i = template.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = template.Transform.GetChild(i);
            child.SetParent(null);
            World.Destroy(child.SceneObject);
        }

        swiper = levelHolder.GetComponent<PageSwiper>() ?? levelHolder.AddComponent<PageSwiper>();
        swiper.totalPages = total;
        for (var i = 1; i <= total; i++)
        {
            var page = World.Instantiate(template, canvasTransform);
            page.Transform.SetParent(levelHolder.Transform, worldPositionStays: false);
            page.Name = "Page-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (page.GetComponent<PageSwiper>() is { } copied)
            {
                World.Destroy(copied);
            }

            var rect = page.GetComponent<RectTransform>()!;
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.sizeDelta = panelDimensions.Size;
            rect.anchoredPosition = new Vector2(canvasWidth * (i - 1), 0);
            var grid = page.GetComponent<GridLayout>() ?? page.AddComponent<GridLayout>();
            grid.cellSize = iconDimensions.Size;
            grid.spacing = iconSpacing;
            grid.childAlignment = TextAnchor.MiddleCenter;
            for (var k = 0; k < amountPerPage && currentLevelCount < numberOfLevels; k++)
            {
                var item = World.Instantiate(storeItems[currentLevelCount], page.Transform);
                item.Name = storeItems[currentLevelCount].Name;
                item.SetActive(true);
                currentLevelCount++;
                count++;
            }

            pages.Add(page);
        }

        World.Destroy(template);
    }
}
