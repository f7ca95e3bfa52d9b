using System.Numerics;
using SnapLoop.Game.Cars;
using SnapLoop.Game.Palette;
using SnapLoop.Game.Slots;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Garage;

/// <summary>
/// A paged deck of the cars the player owns or, as the track deck, of the premade tracks they
/// own (a store key with the item's name exists). Track cards carry the track's recipe in their
/// pack loader; the track deck's last page ends with the start and load buttons.
/// </summary>
public sealed class CarsDeck : Component
{
    public const string CarIconsFolder = "CarIcons";

    public RectTransform? levelHolder;

    /// <summary>The card template: a <see cref="CarIconHolder"/>, and a <see cref="LoadTrackPack"/> in the track deck.</summary>
    public SceneObject? levelIcon;

    public Canvas? thisCanvas;

    public Vector2 iconSpacing;

    public SceneObject? StartButton;

    public SceneObject? LoadButton;

    public bool isTrackDeck;

    public int numberOfLevels;

    public List<SceneObject> carsList = new();

    public RectF panelDimensions;

    public RectF iconDimensions;

    public int amountPerPage;

    public int currentLevelCount;

    public int count;

    /// <summary>Shows the page in view and the page count, "1 / 2".</summary>
    public Label? pageLabel;

    /// <summary>What shows the page count (the label's badge), hidden while everything fits on one page.</summary>
    public SceneObject? pageBadge;

    private readonly List<SceneObject> pages = new();
    private PageCount pageCount = new();
    private PageSwiper? swiper;

    public IReadOnlyList<SceneObject> Pages => pages;

    /// <summary>The holder's swiper, kept once found: it is read every frame and looked up again only when it is gone or the holder changed.</summary>
    public PageSwiper? Swiper
    {
        get
        {
            if (!swiper.IsAlive() || swiper.SceneObject != levelHolder?.SceneObject)
            {
                swiper = levelHolder?.GetComponent<PageSwiper>();
            }

            return swiper;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Build();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        var canvas = thisCanvas is not null ? thisCanvas.Transform : Transform;
        if (StartButton.IsAlive())
        {
            StartButton.Transform.SetParent(canvas, worldPositionStays: false);
            StartButton.SetActive(false);
            if (LoadButton.IsAlive())
            {
                LoadButton.Transform.SetParent(canvas, worldPositionStays: false);
                LoadButton.SetActive(false);
            }
        }

        foreach (var page in pages)
        {
            if (page.IsAlive())
            {
                page.SetActive(false);
                World.Destroy(page);
            }
        }

        pages.Clear();
        currentLevelCount = 0;
        count = 0;
        pageCount.Forget();
    }

    protected override void Update()
    {
        if (pageLabel is null)
        {
            return;
        }

        pageCount.Show(pageLabel, Swiper?.currentPage ?? 1, pages.Count, pageBadge);
    }

    /// <summary>
    /// Registers a bare model of each car under "CarIcons/&lt;name&gt;" when the folder is empty:
    /// the car templates carry their driving parts, which a picture does not need.
    /// </summary>
    public static void EnsureCarIcons(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.Resources.LoadAll<SceneObject>(CarIconsFolder).Count > 0)
        {
            return;
        }

        foreach (var car in CarTemplates.LoadAll(world))
        {
            var source = car.GetComponentInChildren<MeshRenderer>(includeInactive: true);
            var icon = world.Resources.CreateTemplate(CarIconsFolder + "/" + car.Name);
            if (source is not null)
            {
                var model = world.CreateObject(CarTemplates.ModelName, icon.Transform);
                var renderer = model.AddComponent<MeshRenderer>();
                renderer.Mesh = source.Mesh;
                renderer.Material = source.Material;
            }
        }
    }

    private void Build()
    {
        thisCanvas ??= World.FindObjectOfType<Canvas>();
        carsList.Clear();
        if (isTrackDeck)
        {
            carsList.AddRange(PremadeTracks.Ensure(World));
        }
        else
        {
            EnsureCarIcons(World);
            carsList.AddRange(World.Resources.LoadAll<SceneObject>(CarIconsFolder));
        }

        // Items not owned leave the deck: the last entry takes the dropped one's place.
        var prefs = World.Prefs;
        for (var i = 0; i < carsList.Count;)
        {
            if (!prefs.HasKey(carsList[i].Name))
            {
                carsList[i] = carsList[^1];
                carsList.RemoveAt(carsList.Count - 1);
            }
            else
            {
                i++;
            }
        }

        numberOfLevels = carsList.Count;
        if (levelHolder is null || levelIcon is null)
        {
            return;
        }

        panelDimensions = levelHolder.Rect;
        (iconDimensions, amountPerPage) = PiecesList.Measure(panelDimensions, levelIcon, iconSpacing);
        amountPerPage = Math.Max(1, amountPerPage);

        // The two buttons take cells of the last page too: a last page full of cards would push them off it.
        var cells = numberOfLevels + (isTrackDeck && StartButton.IsAlive() ? (LoadButton.IsAlive() ? 2 : 1) : 0);
        var pageCount = Math.Max(1, (int)MathF.Ceiling(cells / (float)amountPerPage));

        var canvasTransform = thisCanvas is not null ? thisCanvas.Transform : Transform;
        var canvasWidth = thisCanvas?.CanvasRect.Width ?? World.Screen.Width;
        swiper = levelHolder.GetComponent<PageSwiper>() ?? levelHolder.SceneObject.AddComponent<PageSwiper>();
        swiper.totalPages = pageCount;
        for (var i = 1; i <= pageCount; i++)
        {
            // An unseen image, so a swipe that starts between the cards still reaches the swiper.
            var page = UiFactory.CreateImage(canvasTransform, "Page-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), new Color(1f, 1f, 1f, 0f), panelDimensions.Size).SceneObject;
            page.Transform.SetParent(levelHolder.Transform, worldPositionStays: false);
            var rect = page.GetComponent<RectTransform>()!;
            rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
            rect.sizeDelta = panelDimensions.Size;
            rect.anchoredPosition = new Vector2(canvasWidth * (i - 1), 0);
            PiecesList.GridPage(page, iconDimensions.Size, iconSpacing);
            pages.Add(page);
            var last = i == pageCount;
            if (isTrackDeck && last && StartButton.IsAlive())
            {
                StartButton.Transform.SetParent(page.Transform, worldPositionStays: false);
                StartButton.SetActive(true);
            }

            var room = last ? numberOfLevels - currentLevelCount : amountPerPage;
            for (var k = 0; k < room && currentLevelCount < numberOfLevels; k++)
            {
                AddIcon(canvasTransform, page, carsList[currentLevelCount]);
                currentLevelCount++;
                count++;
            }

            if (isTrackDeck && last && LoadButton.IsAlive())
            {
                LoadButton.Transform.SetParent(page.Transform, worldPositionStays: false);
                LoadButton.SetActive(true);
            }
        }
    }

    private void AddIcon(Transform canvas, SceneObject page, SceneObject item)
    {
        var icon = World.Instantiate(levelIcon!, canvas);
        icon.SetActive(false);
        icon.Name = item.Name;
        icon.Transform.SetParent(page.Transform, worldPositionStays: false);
        if (icon.GetComponent<CarIconHolder>() is { } holder)
        {
            holder.carObject = item;
        }

        if (isTrackDeck && icon.GetComponent<LoadTrackPack>() is { } pack)
        {
            pack.id = item.Name;
            pack.Recipe.Clear();
            if (item.GetComponent<Recipe>() is { } recipe)
            {
                foreach (var entry in recipe.mRecipe)
                {
                    pack.Recipe.Add(new PackPiece(entry.name, entry.quality));
                }
            }
        }

        foreach (var label in icon.GetComponentsInChildren<Label>(includeInactive: true))
        {
            label.text = label.SceneObject.Name switch
            {
                TrackCardTitle => Title(item),
                TrackCardRecipe => RecipeText(item),
                _ => label.text,
            };
        }

        icon.SetActive(true);
    }

    /// <summary>The card label that shows the item's title.</summary>
    public const string TrackCardTitle = "Title";

    /// <summary>The card label that shows the track's recipe.</summary>
    public const string TrackCardRecipe = "Recipe";

    private static string Title(SceneObject item) =>
        item.GetComponent<PremadeTrack>() is { title.Length: > 0 } track ? track.title : item.Name;

    /// <summary>The recipe as a card shows it: "3 × Straight, 4 × Right curve", in recipe order.</summary>
    public static string RecipeText(SceneObject item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.GetComponent<Recipe>() is not { } recipe)
        {
            return string.Empty;
        }

        var lines = new List<string>(recipe.mRecipe.Count);
        foreach (var entry in recipe.mRecipe)
        {
            lines.Add(entry.quality.ToString(System.Globalization.CultureInfo.InvariantCulture) + " × " + PieceNames.Display(entry.name));
        }

        return string.Join(", ", lines);
    }
}
