/*
 * Rebuilds the deck each time it is enabled and empties it when disabled. Build loads the kinds,
 * drops those without a stock key, works out how many icons fit the panel, then fills pages copied
 * from an emptied clone of levelHolder. Measuring, grid and icons come from PiecesList's static
 * helpers, so a change there reaches both views. TrackPieceHolder refuses a drag when it finds a
 * TrackDeck among its parents, so the pages must stay below this object.
 */
using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Track;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Palette;

/// <summary>
/// The deck: every kind of piece the player has ever owned (its stock key exists, even at 0), in
/// swipeable pages of a grid. Icons here show the count but cannot be dragged out.
/// </summary>
public sealed class TrackDeck : GameSystem
{
    /// <summary>The container the pages go in; it gets the <see cref="PageSwiper"/>.</summary>
    public RectTransform? levelHolder;

    public SceneObject? levelIcon;

    public Canvas? thisCanvas;

    public Vector2 iconSpacing;

    public List<SceneObject> trackPieces = new();

    public int numberOfLevels;

    public RectF panelDimensions;

    public RectF iconDimensions;

    public int amountPerPage;

    /// <summary>
    /// Index in trackPieces of the next kind to place; it runs on from page to page.
    /// </summary>
    public int currentLevelCount;

    public int count;

    protected override void OnEnable()
    {
        base.OnEnable();
        Build();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Clears the first child's children, so levelHolder has to be that first child for the
        // pages to go.
        if (Transform.ChildCount > 0)
        {
            var first = Transform.GetChild(0);
            for (var i = first.ChildCount - 1; i >= 0; i--)
            {
                World.Destroy(first.GetChild(i).SceneObject);
            }
        }

        // Build does not reset this index itself: left at 9 of 9 kinds, the next opening would
        // place no icons.
        currentLevelCount = 0;
        count = 0;
    }

    private void Build()
    {
        thisCanvas ??= World.FindObjectOfType<Canvas>();
        trackPieces.Clear();
        trackPieces.AddRange(World.Resources.LoadAll<SceneObject>(TrackPieceTemplates.IconsFolder));

        // Kinds never owned leave the deck: the last entry takes the dropped one's place.
        var prefs = World.Prefs;
        // The index moves only past a kept kind, because the entry swapped in is still unchecked:
        // with A not owned, [A, B, C] becomes [C, B] and C is tested next at 0.
        for (var i = 0; i < trackPieces.Count;)
        {
            if (!prefs.HasKey(trackPieces[i].Name))
            {
                trackPieces[i] = trackPieces[^1];
                trackPieces.RemoveAt(trackPieces.Count - 1);
            }
            else
            {
                i++;
            }
        }

        numberOfLevels = trackPieces.Count;
        if (levelHolder is null || levelIcon is null)
        {
            return;
        }

        panelDimensions = levelHolder.Rect;
        (iconDimensions, amountPerPage) = PiecesList.Measure(panelDimensions, levelIcon, iconSpacing);
        // Divided as floats so a part page counts: 9 kinds at 4 a page give 2.25, so 3 pages.
        var pages = (int)MathF.Ceiling(numberOfLevels / (float)amountPerPage);

        var canvasTransform = thisCanvas is not null ? thisCanvas.Transform : Transform;
        var canvasWidth = thisCanvas?.CanvasRect.Width ?? World.Screen.Width;
        var template = World.Instantiate(levelHolder.SceneObject, canvasTransform);
        for (var i = template.Transform.ChildCount - 1; i >= 0; i--)
        {
            var child = template.Transform.GetChild(i);
            // Detached first because the destroy only lands at the end of the frame, and the pages
            // copied below would still include the child.
            child.SetParent(null);
            World.Destroy(child.SceneObject);
        }


        var swiper = levelHolder.GetComponent<PageSwiper>() ?? levelHolder.SceneObject.AddComponent<PageSwiper>();
        swiper.totalPages = pages;
        for (var i = 1; i <= pages; i++)
        {
            var page = World.Instantiate(template, canvasTransform);
            page.Transform.SetParent(levelHolder.Transform, worldPositionStays: false);
            page.Name = "Page-" + i;
            // From the second opening on, levelHolder already has a swiper when it is cloned, so
            // each page would carry its own.
            if (page.GetComponent<PageSwiper>() is { } copied)
            {
                World.Destroy(copied);
            }
            var rect = page.GetComponent<RectTransform>()!;
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.sizeDelta = panelDimensions.Size;
            rect.anchoredPosition = new Vector2(canvasWidth * (i - 1), 0);
            PiecesList.GridPage(page, iconDimensions.Size, iconSpacing);
            for (var k = 0; k < amountPerPage && currentLevelCount < numberOfLevels; k++)
            {
                PiecesList.PlaceIcon(World, levelIcon, canvasTransform, page, trackPieces[currentLevelCount]);
                currentLevelCount++;
                count++;
            }
        }

        World.Destroy(template);
    }
}
