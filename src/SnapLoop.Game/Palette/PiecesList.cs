using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Palette;

/// <summary>
/// The palette at the bottom of the board: pages of icons, one per kind of piece in stock, the
/// common kinds first (<see cref="PieceNames.PaletteRank"/>). Rebuilt from the stored stock every
/// time it is shown, torn down when hidden. While shown it never moves under the finger: a kind
/// that runs out keeps its place (dimmed, at 0), and a kind that comes into stock (an undo) is
/// laid in only once no drag is in progress and the pointer is up.
/// </summary>
public sealed class PiecesList : GameSystem
{
    /// <summary>Width and height of one page.</summary>
    public static readonly Vector2 PageSize = new(560, 116);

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

    /// <summary>Shows the page in view and the page count, "2 / 4"; hidden while everything fits on one page.</summary>
    public Label? pageLabel;

    private readonly List<SceneObject> keptKinds = new();
    private bool reflowPending;
    private PageCount pageCount = new();

    protected override void OnEnable()
    {
        base.OnEnable();
        Build(null);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SetScrolling(true);
        TearDown();
    }

    protected override void Update()
    {
        if (reflowPending && !DragInProgress())
        {
            reflowPending = false;
            if (KindMissing())
            {
                Reflow();
            }
        }

        ShowPage();
    }

    /// <summary>The stock changed (an undo gave a piece back): lay in any kind that has no icon, once no drag is in progress.</summary>
    public void RequestReflow() => reflowPending = true;

    /// <summary>A finger is down or a piece is in the hand: the icons must stay where the finger left them.</summary>
    private bool DragInProgress() => GameManager.UIOpen || Input.TouchCount > 0 || gameManager is { } gm && gm.IsHoldingTrackPiece();

    private bool KindMissing()
    {
        var gm = gameManager;
        if (gm is null || gm.puzzleMode || World.Prefs.HasKey(PlayerPrefNames.UsingPack))
        {
            return false;
        }

        foreach (var template in gm.TrackPiecesResources)
        {
            if (World.Prefs.GetInt(template.Name) > 0 && !TrackpiecesInHand.Contains(template))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Lays the palette out again from the stock, staying on the page in view.</summary>
    private void Reflow()
    {
        var scroll = levelHolder?.GetComponentInParent<ScrollRect>(includeInactive: true);
        var page = scroll?.CurrentPage ?? 0;
        keptKinds.Clear();
        keptKinds.AddRange(TrackpiecesInHand);
        TearDown();
        Build(keptKinds);
        scroll?.GoToPage(page, instant: true);
    }

    private void TearDown()
    {
        foreach (var page in tempPenal)
        {
            if (page.IsAlive())
            {
                // Out of sight at once: the destroy only lands at the end of the frame.
                page.SetActive(false);
                World.Destroy(page);
            }
        }

        tempPenal.Clear();
        currentLevelCount = 0;
        count = 0;
        pageCount.Forget();
    }

    private void ShowPage()
    {
        if (pageLabel is null)
        {
            return;
        }

        var pages = tempPenal.Count;
        var scroll = levelHolder?.GetComponentInParent<ScrollRect>(includeInactive: true);
        var page = Math.Clamp((scroll?.CurrentPage ?? 0) + 1, 1, Math.Max(1, pages));
        pageCount.Show(pageLabel, page, pages);
    }

    /// <summary>Response action of the undo hint: the player has learnt to undo.</summary>
    public void UndoTutorialDone() => World.Prefs.SetInt(PlayerPrefNames.UndoDone, 1);

    /// <summary>Fills the palette with the kinds in stock, and the kinds of <paramref name="keep"/> even at 0 (they stay where they were).</summary>
    private void Build(List<SceneObject>? keep)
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
                if (prefs.GetInt(template.Name) > 0 || (keep is not null && keep.Contains(template)))
                {
                    TrackpiecesInHand.Add(template);
                }
            }

            TrackpiecesInHand.Sort(static (a, b) => PieceNames.PaletteRank(a.Name).CompareTo(PieceNames.PaletteRank(b.Name)));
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

        if (holder.m_Name is not null)
        {
            holder.m_Name.text = PieceNames.Display(kind.Name);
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
