/*
 * Lays out sample widgets on one canvas, as six cards in two rows of three under a title and two
 * badges. Build does the work in one pass: Card makes a titled panel and returns its transform as
 * the parent for that card's widgets, and Place pins an element by an offset from its parent's
 * top-left corner, with y growing downwards. Positions are plain numbers, so resizing a card or
 * widget means checking its neighbours by hand. After the build, the page caption follows the
 * scroll view by itself.
 */
using System.Numerics;
using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Demos;

/// <summary>Every widget of the toolkit in its states, in the game's look: the page to screenshot when the look changes.</summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";
    public const int BuildIndex = 98;

    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.Register(Name, BuildIndex, Build);
    }

    public static void Build(World world, Scene scene)
    {
        var canvas = UiFactory.CreateCanvas(world, "Gallery Canvas");
        canvas.scaleMode = CanvasScaleMode.Expand;
        UiFactory.CreateImage(canvas.Transform, "Background", Theme.Sky).GetComponent<RectTransform>()!.Stretch();

        // The reference area, centred, so any window shape shows all of it.
        var root = UiFactory.CreateElement(canvas.Transform, "Content").Anchor(new Vector2(0.5f, 0.5f), canvas.referenceResolution).Transform;
        Place(Theme.Text(root, "Title", "SnapLoop look", Theme.TitleSize, Theme.Ink, new Vector2(600, 56)), 40, 16);
        // The badge helpers hand back a part inside the badge, so the step up to the parent is
        // what moves the whole badge and not just its text or fill.
        Place(Theme.CoinBadge(root, "Coins", "12,480").Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, 1010, 20);
        Place(Theme.LevelBadge(root, "Level", 7, 0.62f).Fill.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!, 680, 28);

        var buttons = Card(root, "Buttons", 40, 96);
        var states = new (string Caption, Color Color, SelectionState State)[]
        {
            ("Play", Theme.Green, SelectionState.Normal),
            ("Hover", Theme.Blue, SelectionState.Highlighted),
            ("Pressed", Theme.Orange, SelectionState.Pressed),
            ("Locked", Theme.Red, SelectionState.Disabled),
        };
        for (var i = 0; i < states.Length; i++)
        {
            var b = Theme.Button(buttons, "Button " + states[i].Caption, states[i].Caption, states[i].Color, new Vector2(160, 64));
            // Holds the button in the look on show without a pointer over it; the disabled sample
            // is also made non-interactable, so its look and behaviour agree.
            b.forcedState = states[i].State;
            b.interactable = states[i].State != SelectionState.Disabled;
            // Two columns, filled row by row: index 0 lands at (20, 64), 1 at (200, 64), 2 at (20,
            // 156) and 3 at (200, 156).
            Place(b, 20 + (i % 2 * 180), 64 + (i / 2 * 92));
        }

        var toggles = Card(root, "Toggles and sliders", 450, 96);
        // Only Easy and Hard are given this group, and just one of them starts on; Music and Sound
        // stay independent.
        var group = toggles.SceneObject.AddComponent<ToggleGroup>();
        Place(Theme.Toggle(toggles, "Toggle Music", "Music", isOn: true), 20, 60);
        Place(Theme.Toggle(toggles, "Toggle Sound", "Sound", isOn: false), 20, 108);
        Place(Theme.Toggle(toggles, "Toggle Easy", "Easy", isOn: true, group), 200, 60);
        Place(Theme.Toggle(toggles, "Toggle Hard", "Hard", isOn: false, group), 200, 108);
        Place(Theme.Slider(toggles, "Slider Music", 0.75f, new Vector2(300, 16)), 30, 190);
        var locked = Theme.Slider(toggles, "Slider Locked", 0.25f, new Vector2(300, 16));
        locked.interactable = false;
        Place(locked, 30, 240);

        var text = Card(root, "Text", 860, 96);
        Place(Theme.Text(text, "Heading", "Heading 30", Theme.HeadingSize, Theme.Ink, new Vector2(340, 40)), 20, 56);
        Place(Theme.Text(text, "Body", "Body text at size 22.", Theme.BodySize, Theme.InkSoft, new Vector2(340, 30)), 20, 100);
        var wrapped = Theme.Text(text, "Wrapped", "Can't place a track piece on top of another!", Theme.BodySize, Theme.Red, new Vector2(340, 60), TextAnchor.UpperLeft);
        Place(wrapped, 20, 140);
        var fit = Theme.Text(text, "Best fit", "Please make sure you are connected to the internet!", Theme.BodySize, Theme.Ink, new Vector2(340, 40), TextAnchor.MiddleCenter);
        fit.bestFit = true;
        // With wrapping off the sentence has to stay on one line, so best fit must shrink it,
        // between size 10 and the body size, to suit the 340 width.
        fit.wrap = false;
        fit.maxSize = Theme.BodySize;
        fit.minSize = 10;
        Place(fit, 20, 220);

        var pages = Card(root, "Scroll view", 40, 420);
        var view = UiFactory.CreateImage(pages, "View", new Color(0, 0, 0, 0.06f), new Vector2(340, 150));
        view.cornerRadius = 12f;
        Place(view, 20, 60);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.pageSnapping = true;
        // Three pages, each as wide as the 340 view, side by side. The width recurs in the view,
        // this content, the page size and the page offset, and all four must change together or
        // the pages no longer line up with the view.
        var content = UiFactory.CreateElement(view.Transform, "Content").Anchor(Vector2.Zero, new Vector2(340 * 3, 150));
        scroll.content = content;
        Color[] colors = [Theme.Orange, Theme.Green, Theme.Purple];
        for (var p = 0; p < 3; p++)
        {
            var page = UiFactory.CreateElement(content.Transform, "Page-" + (p + 1)).Anchor(Vector2.Zero, new Vector2(340, 150));
            page.anchoredPosition = new Vector2(340 * p, 0);
            var grid = page.SceneObject.AddComponent<GridLayout>();
            // Four cells of 70 with three gaps of 12 take 316, so they fit in one row of a 340
            // page.
            grid.cellSize = new Vector2(70, 110);
            grid.spacing = new Vector2(12, 12);
            grid.childAlignment = TextAnchor.MiddleCenter;
            for (var i = 0; i < 4; i++)
            {
                var cell = UiFactory.CreateImage(page.Transform, "Icon", colors[p], new Vector2(70, 110));
                cell.cornerRadius = 12f;
                cell.edge = 5f;
                // Numbers run on across the pages: the first shows x1 to x4 and the last x9 to
                // x12, which makes it plain which page is in view.
                var n = Theme.Text(cell.Transform, "Count", "x" + ((p * 4) + i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 20, Theme.White, new Vector2(60, 30), TextAnchor.MiddleCenter);
                n.GetComponent<RectTransform>()!.Pin(new Vector2(0.5f, 1f), new Vector2(0, -10));
            }
        }

        // Starts as "Drag to page: 1 of 3", as the page index counts from zero. The PageCaption
        // added below rewrites it on its first late update and at each page change; it needs both
        // scroll and label set, and does nothing until then.
        var hint = Theme.Text(pages, "Hint", PageCaption.Caption(0, 3), 18, Theme.InkSoft, new Vector2(340, 28));
        Place(hint, 20, 218);
        var caption = hint.SceneObject.AddComponent<PageCaption>();
        caption.scroll = scroll;
        caption.label = hint;

        var images = Card(root, "Images and panels", 450, 420);
        Color[] swatches = [Theme.Red, Theme.Orange, Theme.Yellow, Theme.Green, Theme.Blue, Theme.Purple];
        for (var i = 0; i < swatches.Length; i++)
        {
            var sw = UiFactory.CreateImage(images, "Swatch " + i, swatches[i], new Vector2(48, 48));
            // Even swatches get a radius of half their 48 side and come out as circles; odd ones
            // are squares with rounded corners.
            sw.cornerRadius = i % 2 == 0 ? 24f : 8f;
            sw.edge = 4f;
            Place(sw, 20 + (i * 56), 64);
        }

        var inner = Theme.Panel(images, "Inner Panel", new Vector2(330, 100));
        Place(inner, 20, 140);
        var innerText = Theme.Text(inner.Transform, "Text", "A panel with a soft shadow", Theme.BodySize, Theme.Ink, new Vector2(300, 60), TextAnchor.MiddleCenter);
        // Stretching takes the place of the size given above: 12 off each side of the 330 by 100
        // panel leaves 306 by 76 for the text.
        innerText.GetComponent<RectTransform>()!.Stretch(12, 12, 12, 12);

        var dialog = Card(root, "Dialogue", 860, 420);
        Place(Theme.Text(dialog, "Question", "Not enough coins!", Theme.HeadingSize, Theme.Ink, new Vector2(340, 40), TextAnchor.MiddleCenter), 20, 70);
        Place(Theme.Text(dialog, "Detail", "Laps pay coins: run your cars and come back.", Theme.BodySize, Theme.InkSoft, new Vector2(340, 60), TextAnchor.MiddleCenter), 20, 118);
        // The two buttons span 30 to 180 and 200 to 350, leaving an equal margin of 30 in the 380
        // wide card. They are given no click action here.
        Place(Theme.Button(dialog, "Button OK", "OK", Theme.Green, new Vector2(150, 60)), 30, 200);
        Place(Theme.Button(dialog, "Button Store", "Store", Theme.Blue, new Vector2(150, 60)), 200, 200);
    }

    /// <summary>A card with a heading; children are placed from its top-left corner.</summary>
    private static Transform Card(Transform root, string title, float x, float y)
    {
        var panel = Theme.Panel(root, "Card " + title, new Vector2(380, 290));
        Place(panel, x, y);
        // The heading fills y 12 to 52, so a card's own content has to start below that; the
        // callers begin at 56 or lower down.
        Place(Theme.Text(panel.Transform, "Heading", title, Theme.HeadingSize, Theme.Ink, new Vector2(340, 40)), 20, 12);
        return panel.Transform;
    }

    /// <summary>
    /// Takes any component whose object has a RectTransform, so buttons, labels, images and panels
    /// can all be passed; one without it fails with a null reference.
    /// </summary>
    private static void Place(Component element, float x, float y) =>
        element.GetComponent<RectTransform>()!.Pin(Vector2.Zero, new Vector2(x, y));
}
