using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Palette;

/// <summary>
/// The palette at the bottom of the board: pages of icons, one per kind of piece in stock, in
/// the templates' order. Rebuilt from the stored stock every time it is shown, torn down when hidden.
/// </summary>
public sealed class PiecesList : GameSystem
{
    /// <summary>Width and height of one page.</summary>
    public static readonly Vector2 PageSize = new(560, 100);

    /// <summary>The paged container the pages go in (the scroll view's content).</summary>
    public RectTransform? levelHolder;

    /// <summary>The icon template; carries a <see cref="TrackPieceHolder"/>.</summary>
    public SceneObject? levelIcon;

    public Canvas? thisCanvas;

    public Vector2 iconSpacing;

    /// <summary>The page template.</summary>
    public SceneObject? pageTemplate;

    public List<SceneObject> trackPieces = new();

    public List<SceneObject> TrackpiecesInHand = new();

    public int numberOfLevels;

    public RectF panelDimensions;

    public RectF iconDimensions;

    public int amountPerPage;

    public int currentLevelCount;

    public int count;

    public List<SceneObject> tempPenal = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        Build();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SetScrolling(true);
        foreach (var page in tempPenal)
        {
            if (page.IsAlive())
            {
                World.Destroy(page);
            }
        }

        tempPenal.Clear();
        currentLevelCount = 0;
        count = 0;
    }

    /// <summary>Response action of the undo hint: the player has learnt to undo.</summary>
    public void UndoTutorialDone() => World.Prefs.SetInt(PlayerPrefNames.UndoDone, 1);

    private void Build()
    {
        var gm = gameManager;
        trackPieces.Clear();
        TrackpiecesInHand.Clear();
        if (gm is not null)
        {
            trackPieces.AddRange(gm.TrackPiecesResources);
        }

        var prefs = World.Prefs;
        if (gm is not null && !gm.puzzleMode && !prefs.HasKey(PlayerPrefNames.UsingPack))
        {
            foreach (var template in trackPieces)
            {
                if (prefs.GetInt(template.Name) > 0)
                {
                    TrackpiecesInHand.Add(template);
                }
            }
        }

        numberOfLevels = TrackpiecesInHand.Count;
        if (levelHolder is null || levelIcon is null || pageTemplate is null)
        {
            return;
        }

        // The visible page: the scroll view around the content when there is one.
        panelDimensions = (levelHolder.ParentRect ?? levelHolder).Rect;
        (iconDimensions, amountPerPage) = Measure(panelDimensions, levelIcon, iconSpacing);

        var pages = (int)MathF.Ceiling(numberOfLevels * 0.25f);
        var parent = thisCanvas is not null ? thisCanvas.Transform : Transform;
        for (var i = 1; i <= pages; i++)
        {
            var page = World.Instantiate(pageTemplate, parent);
            page.SetActive(true);
            tempPenal.Add(page);
            page.Transform.SetParent(levelHolder.Transform, worldPositionStays: false);
            page.Name = "Page-" + i;
            var rect = page.GetComponent<RectTransform>() ?? page.AddComponent<RectTransform>();
            rect.Anchor(Vector2.Zero, PageSize, Vector2.Zero);

            // Pages sit side by side in the scroll view's content, one page width apart.
            rect.anchoredPosition = new Vector2(PageSize.X * (i - 1), 0);
            GridPage(page, iconDimensions.Size, iconSpacing);
            var onThisPage = i < pages ? amountPerPage : numberOfLevels - currentLevelCount;
            for (var k = 0; k < onThisPage && currentLevelCount < numberOfLevels; k++)
            {
                AddIcon(page, parent, TrackpiecesInHand[currentLevelCount]);
            }
        }

        levelHolder.sizeDelta = new Vector2(PageSize.X * Math.Max(1, pages), levelHolder.sizeDelta.Y);

        SetScrolling(true);
    }

    private void AddIcon(SceneObject page, Transform canvas, SceneObject template)
    {
        PlaceIcon(World, levelIcon!, canvas, page, template);
        currentLevelCount++;
        count++;
        DebugLogger.LogMessage("Palette icons: " + count);
    }

    /// <summary>The icon template's size and how many icons fit on a page of the panel's size, for the palette and the deck.</summary>
    internal static (RectF Icon, int PerPage) Measure(RectF panel, SceneObject iconTemplate, Vector2 spacing)
    {
        var size = iconTemplate.GetComponent<RectTransform>()!.sizeDelta;
        var perPage = GridLayout.Columns(panel.Width, size.X, spacing.X) * GridLayout.Rows(panel.Height, size.Y, spacing.Y);
        return (new RectF(0, 0, size.X, size.Y), perPage);
    }

    /// <summary>Lays a page's icons out as the palette and the deck do: a centred grid of icon-sized cells.</summary>
    internal static void GridPage(SceneObject page, Vector2 iconSize, Vector2 spacing)
    {
        var grid = page.GetComponent<GridLayout>() ?? page.AddComponent<GridLayout>();
        grid.cellSize = iconSize;
        grid.spacing = spacing;
        grid.childAlignment = TextAnchor.MiddleCenter;
    }

    /// <summary>
    /// Makes an icon for a piece kind as the palette and the deck do: copied under the canvas,
    /// moved onto its page, named after the kind, showing the stored stock.
    /// </summary>
    internal static TrackPieceHolder PlaceIcon(World world, SceneObject iconTemplate, Transform canvas, SceneObject page, SceneObject kind)
    {
        var icon = world.Instantiate(iconTemplate, canvas);
        icon.SetActive(true);
        icon.Transform.SetParent(page.Transform, worldPositionStays: false);
        icon.Name = kind.Name;
        var holder = icon.GetComponent<TrackPieceHolder>()!;
        holder.trackPieceObj = kind;
        holder.amount = world.Prefs.GetInt(kind.Name);
        if (holder.m_Text is not null)
        {
            holder.m_Text.text = holder.amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return holder;
    }

    private void SetScrolling(bool on)
    {
        var scroll = levelHolder?.GetComponentInParent<ScrollRect>(includeInactive: true);
        if (scroll is not null)
        {
            scroll.Enabled = on;
            scroll.pageSnapping = on;
            scroll.pageSize = PageSize.X;
        }
    }
}
