/*
 * Checks the widget gallery's layout and behaviour without a window. The layout tests share a
 * helper that composes the game at a chosen screen size, runs one frame and draws the interface
 * into a recording painter; they then compare screen rectangles, measure text and count widgets.
 * The scroll test takes another path: it registers just the gallery scene in a host that can play
 * input, drags the page and reads the caption after a step.
 */
using SnapLoop.Game.Demos;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Tests.Demos;

public class UiGalleryTests
{
    /// <summary>
    /// The size is set before the scene loads and one frame runs before drawing, so rectangles and
    /// text lines are laid out for that size. Component errors are set to throw, so a broken widget
    /// fails the test at once. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (World World, RecordingUiPainter Painter) Gallery(int width, int height)
    {
        var world = new World(new WorldOptions { ThrowOnComponentError = true });
        world.Screen.SetSize(width, height);
        SnapLoopGame.Compose(world);
        world.Scenes.LoadSceneNow(UiGalleryScene.Name);
        world.Step(1.0 / 60.0);
        var painter = new RecordingUiPainter();
        UiSystem.For(world).Draw(painter);
        return (world, painter);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Every_widget_sits_inside_its_card_and_the_screen_and_no_two_overlap(int width, int height)
    {
        var (world, _) = Gallery(width, height);
        using var _w = world;
        var screen = new RectF(0, 0, width, height);
        var cards = world.FindObjectsOfType<Image>().Where(i => i.Name.StartsWith("Card ", StringComparison.Ordinal)).ToList();
        Assert.Equal(6, cards.Count);
        foreach (var card in cards)
        {
            var cardRect = card.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(Inside(cardRect, screen), $"{card.Name} leaves the screen: {cardRect}");
            // Just the card's direct children are taken; a widget nested deeper is not compared
            // with the card.
            var children = Enumerable.Range(0, card.Transform.ChildCount)
                .Select(i => card.Transform.GetChild(i).SceneObject.GetComponent<RectTransform>()!)
                .ToList();
            foreach (var c in children)
            {
                Assert.True(Inside(c.ScreenRect, cardRect), $"{c.Name} leaves {card.Name}: {c.ScreenRect} not in {cardRect}");
            }

            for (var a = 0; a < children.Count; a++)
            {
                // Starting at a + 1 compares a pair once and keeps a widget from being compared
                // with itself.
                for (var b = a + 1; b < children.Count; b++)
                {
                    Assert.False(children[a].ScreenRect.Overlaps(children[b].ScreenRect), $"{children[a].Name} overlaps {children[b].Name} in {card.Name}");
                }
            }
        }

        for (var a = 0; a < cards.Count; a++)
        {
            for (var b = a + 1; b < cards.Count; b++)
            {
                Assert.False(cards[a].GetComponent<RectTransform>()!.ScreenRect.Overlaps(cards[b].GetComponent<RectTransform>()!.ScreenRect));
            }
        }
    }

    [Fact]
    public void Every_text_fits_inside_its_box()
    {
        var (world, painter) = Gallery(1280, 720);
        using var _w = world;
        var labels = world.FindObjectsOfType<Label>();
        Assert.NotEmpty(labels);
        foreach (var label in labels)
        {
            var box = label.GetComponent<RectTransform>()!.ScreenRect;
            foreach (var line in label.Lines)
            {
                Assert.True(painter.MeasureText(line, label.UsedFontSize).X <= box.Width + 0.5f, $"'{line}' is wider than {label.Name}'s box");
            }

            // A line is taken as 1.2 times the font size high: two lines at size 20 need 48 units,
            // less the half unit of tolerance.
            Assert.True(label.Lines.Count * label.UsedFontSize * 1.2f <= box.Height + 0.5f, $"'{label.text}' is taller than {label.Name}'s box");
        }
    }

    [Fact]
    public void The_gallery_shows_every_kind_of_widget_and_its_locked_controls_refuse_input()
    {
        var (world, painter) = Gallery(1280, 720);
        using var _w = world;
        Assert.NotEmpty(world.FindObjectsOfType<Button>());
        Assert.Equal(4, world.FindObjectsOfType<Toggle>().Count);
        Assert.Equal(2, world.FindObjectsOfType<Slider>().Count);
        Assert.Single(world.FindObjectsOfType<ScrollRect>());
        Assert.Equal(3, world.FindObjectsOfType<GridLayout>().Count);
        Assert.True(painter.Shadows > 0 && painter.Texts > 20 && painter.Clips > 0);
        Assert.Contains(world.FindObjectsOfType<Button>(), b => b.State == SelectionState.Disabled && !b.interactable);
    }

    [Fact]
    public void The_scroll_caption_follows_the_page_a_drag_turns_to()
    {
        using var host = new GameHost();
        var world = host.World;
        world.Screen.SetSize(1280, 720);
        world.Scenes.Register(UiGalleryScene.Name, 0, UiGalleryScene.Build);
        world.Scenes.LoadSceneNow(UiGalleryScene.Name);
        host.Step();
        var scroll = world.FindObjectOfType<ScrollRect>()!;
        var hint = world.FindObjectsOfType<Label>().Single(l => l.Name == "Hint");
        Assert.Equal("Drag to page: 1 of 3", hint.text);

        var view = scroll.GetComponent<RectTransform>()!.ScreenRect;
        // The drag starts at 80 percent of the view's width and moves left by 60 percent, so it
        // ends at 20 percent, still inside the view.
        var mid = new System.Numerics.Vector2(view.X + (view.Width * 0.8f), view.Y + (view.Height * 0.5f));
        host.Input.Drag(mid, mid - new System.Numerics.Vector2(view.Width * 0.6f, 0f), 20);
        host.PlayInput();
        Assert.True(host.StepUntil(() => scroll.CurrentPage == 1, 60), "the drag turns to the second page");
        host.Step();
        Assert.Equal("Drag to page: 2 of 3", hint.text);

        scroll.GoToPage(2, instant: true);
        host.Step();
        Assert.Equal("Drag to page: 3 of 3", hint.text);
        scroll.GoToPage(0, instant: false);
        host.Step();
        // One step after a turn that is not instant, the caption must already name the page turned
        // to, without waiting for the movement to end.
        Assert.Equal("Drag to page: 1 of 3", hint.text);
    }

    /// <summary>
    /// Half a unit of slack on the four sides absorbs rounding: against a right edge of 1280,
    /// 1280.5 passes and 1281 fails.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.YMax <= outer.YMax + 0.5f;
}
