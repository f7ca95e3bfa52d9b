using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Game.Palette;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Slots;

/// <summary>
/// The saved-slot list: one card per file of the tracks folder, in pages of a grid that the
/// player swipes through (or turns with the arrows). Built on the first frame and built again
/// each time the list is shown once more, so a deleted file's card lasts until then.
/// </summary>
public sealed class SavedSlots : GameSystem
{
    /// <summary>The container the pages go in; it gets the <see cref="PageSwiper"/>.</summary>
    public RectTransform? levelHolder;

    /// <summary>The card template; carries a <see cref="SavedTrackFile"/>.</summary>
    public SceneObject? slotIcon;

    public Canvas? thisCanvas;

    public Vector2 iconSpacing;

    /// <summary>Shown while the folder holds no track.</summary>
    public SceneObject? emptyNotice;

    /// <summary>Shows the page in view and the page count, "1 / 3".</summary>
    public Label? pageLabel;

    /// <summary>What shows the page count (the label's badge), hidden while everything fits on one page.</summary>
    public SceneObject? pageBadge;

    public int numberOfFiles;

    public RectF panelDimensions;

    public RectF iconDimensions;

    public int amountPerPage;

    public int currentFileCount;

    /// <summary>Every file found in the tracks folder, by name.</summary>
    public List<FileInfo> fileInfo = new();

    private readonly List<SceneObject> pages = new();
    private bool started;
    private PageCount pageCount = new();

    public IReadOnlyList<SceneObject> Pages => pages;

    public PageSwiper? Swiper => levelHolder?.GetComponent<PageSwiper>();

    protected override void Start()
    {
        started = true;
        Build();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (started)
        {
            Build();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TearDown();
    }

    protected override void Update()
    {
        if (pageLabel is null)
        {
            return;
        }

        pageCount.Show(pageLabel, Swiper?.currentPage ?? 1, pages.Count, pageBadge);
    }

    /// <summary>The files of the tracks folder, by name; the folder is made when missing, and an unreadable one lists nothing.</summary>
    public static List<FileInfo> ListFiles(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var found = new List<FileInfo>();
        try
        {
            var folder = new DirectoryInfo(world.PersistentDataPath);
            folder.Create();
            found.AddRange(folder.GetFiles());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.LogWarning("Saved tracks folder cannot be listed: " + e.Message);
            found.Clear();
        }

        // The platform lists in no promised order: by name, so the cards keep their places between openings.
        found.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return found;
    }

    private void Build()
    {
        TearDown();
        thisCanvas ??= World.FindObjectOfType<Canvas>();
        fileInfo = ListFiles(World);
        numberOfFiles = fileInfo.Count;
        emptyNotice?.SetActive(numberOfFiles == 0);
        if (levelHolder is null || slotIcon is null)
        {
            return;
        }

        panelDimensions = levelHolder.Rect;
        (iconDimensions, amountPerPage) = PiecesList.Measure(panelDimensions, slotIcon, iconSpacing);
        amountPerPage = Math.Max(1, amountPerPage);
        var pageCount = Math.Max(1, (int)MathF.Ceiling(numberOfFiles / (float)amountPerPage));

        var canvasTransform = thisCanvas is not null ? thisCanvas.Transform : Transform;

        // Pages lie one swipe apart, and a swipe moves them a screen width (the deck does the same):
        // pages only a container apart would slide in short of their place.
        var pageStep = thisCanvas?.CanvasRect.Width ?? World.Screen.Width;
        var swiper = levelHolder.GetComponent<PageSwiper>() ?? levelHolder.SceneObject.AddComponent<PageSwiper>();
        swiper.totalPages = pageCount;
        for (var i = 1; i <= pageCount; i++)
        {
            // An unseen image, so a swipe that starts between the cards still reaches the swiper.
            var page = UiFactory.CreateImage(canvasTransform, "Page-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Color(1f, 1f, 1f, 0f), panelDimensions.Size).SceneObject;
            page.Transform.SetParent(levelHolder.Transform, worldPositionStays: false);
            var rect = page.GetComponent<RectTransform>()!;
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.sizeDelta = panelDimensions.Size;
            rect.anchoredPosition = new Vector2(pageStep * (i - 1), 0);
            PiecesList.GridPage(page, iconDimensions.Size, iconSpacing);
            pages.Add(page);
            for (var k = 0; k < amountPerPage && currentFileCount < numberOfFiles; k++)
            {
                AddCard(canvasTransform, page, fileInfo[currentFileCount]);
                currentFileCount++;
            }
        }
    }

    private void AddCard(Transform canvas, SceneObject page, FileInfo file)
    {
        // The card takes its name before it wakes: its picture is looked up by that name.
        var card = World.Instantiate(slotIcon!, canvas);
        card.SetActive(false);
        card.Name = file.Name;
        card.Transform.SetParent(page.Transform, worldPositionStays: false);
        if (card.GetComponentInChildren<Label>(includeInactive: true) is { } label)
        {
            label.text = System.IO.Path.GetFileNameWithoutExtension(file.Name);
        }

        card.SetActive(true);
    }

    private void TearDown()
    {
        foreach (var page in pages)
        {
            if (page.IsAlive())
            {
                page.SetActive(false);
                World.Destroy(page);
            }
        }

        pages.Clear();
        currentFileCount = 0;
        pageCount.Forget();
    }
}
