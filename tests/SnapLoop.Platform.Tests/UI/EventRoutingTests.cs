/*
 * Checks which element receives a scripted pointer gesture: stacking within a canvas and between
 * canvases, clicks, selection, drags and drops, and when the pointer is withheld from the world.
 * Tests place elements at known coordinates on a UiTestBed, queue a gesture and call Play, which
 * feeds it through the world's frames. Results are read from click counts, the selection, or the
 * two small components at the end, which record what reached them in order of arrival.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;
using SnapLoop.Platform.UI;

namespace SnapLoop.Platform.Tests.UI;

public class EventRoutingTests
{
    [Fact]
    public void The_topmost_active_element_takes_the_click()
    {
        using var bed = new UiTestBed();
        var below = bed.ButtonAt("Below", new Vector2(200, 200), new Vector2(200, 100));
        var above = bed.ButtonAt("Above", new Vector2(220, 200), new Vector2(200, 100));

        // Below covers x 100 to 300 and Above x 120 to 320, so x = 210 hits both. Above was
        // created later and is expected on top; once it is inactive the same click must reach
        // Below.
        bed.Script.Click(new Vector2(210, 200));
        bed.Play();
        Assert.Equal((0, 1), (below.ClickCount, above.ClickCount));

        above.SceneObject.SetActive(false);
        bed.Script.Click(new Vector2(210, 200));
        bed.Play();
        Assert.Equal((1, 1), (below.ClickCount, above.ClickCount));
    }

    [Theory]
    [InlineData(10, 20)]
    [InlineData(20, 10)]
    public void The_canvas_of_higher_sorting_order_takes_the_click_whichever_was_made_first(int first, int second)
    {
        using var bed = new UiTestBed();
        var a = UiFactory.CreateCanvas(bed.World, "First", first);
        var b = UiFactory.CreateCanvas(bed.World, "Second", second);
        var onA = UiFactory.CreateButton(a.Transform, "A", "A", Color.White, new Vector2(200, 100));
        var onB = UiFactory.CreateButton(b.Transform, "B", "B", Color.White, new Vector2(200, 100));

        // This is the middle of the 1280 × 720 screen, where the buttons of both canvases overlap,
        // so only the canvas order can decide.
        bed.Script.Click(new Vector2(640, 360));
        bed.Play();
        // With orders 10 and 20 the second canvas wins and the counts are (0, 1); with 20 and 10
        // it is (1, 0). Running both ways rules out creation order as the deciding factor.
        Assert.Equal(first > second ? (1, 0) : (0, 1), (onA.ClickCount, onB.ClickCount));

        // An order changed later counts from the next frame on.
        a.sortingOrder = Math.Max(first, second) + 1;
        bed.Script.Click(new Vector2(640, 360));
        bed.Play();
        // The first canvas now has the highest order, 21 in both cases, so the second click goes
        // to A: (0, 1) becomes (1, 1), and (1, 0) becomes (2, 0).
        Assert.Equal(first > second ? (2, 0) : (1, 1), (onA.ClickCount, onB.ClickCount));
    }

    [Fact]
    public void A_button_that_is_not_interactable_receives_nothing_and_still_shields_what_is_below()
    {
        using var bed = new UiTestBed();
        var below = bed.ButtonAt("Below", new Vector2(200, 200), new Vector2(200, 100));
        // Locked has the same rectangle as Below and lies over it, so a click that leaked through
        // would show up in Below's count.
        var locked = bed.ButtonAt("Locked", new Vector2(200, 200), new Vector2(200, 100));
        locked.interactable = false;
        var clicked = 0;
        locked.onClick.AddListener(() => clicked++);

        bed.Script.Click(new Vector2(200, 200));
        bed.Play();

        Assert.Equal(0, clicked);
        Assert.Equal(0, below.ClickCount);
        Assert.Equal(SelectionState.Disabled, locked.State);
    }

    [Theory]
    [InlineData(200, 200, 200, 200, 1)] // press and release on the button
    [InlineData(200, 200, 600, 200, 0)] // pressed on it, released off it
    [InlineData(600, 200, 200, 200, 0)] // pressed off it, released on it
    [InlineData(200, 200, 250, 200, 1)] // slid along a button that cannot be dragged: still a click
    [InlineData(200, 200, 204, 200, 1)] // a small wobble stays a click
    public void A_click_is_a_press_and_release_on_the_same_button(float px, float py, float rx, float ry, int clicks)
    {
        using var bed = new UiTestBed();
        // The button covers x 100 to 300 and y 150 to 250, so the points at x = 600 are off it,
        // while 204 and 250 are still on it.
        var button = bed.ButtonAt("Go", new Vector2(200, 200), new Vector2(200, 100));
        bed.Script.Press(new Vector2(px, py)).MoveTo(new Vector2(rx, ry)).Release(new Vector2(rx, ry));
        bed.Play();
        Assert.Equal(clicks, button.ClickCount);
    }

    [Fact]
    public void The_pointer_over_a_control_is_kept_from_the_world_until_its_press_ends()
    {
        using var bed = new UiTestBed();
        bed.ButtonAt("Go", new Vector2(200, 200), new Vector2(200, 100));
        var seen = new List<bool>();
        // The list is handed over before the first frame, since Probe.Update adds to it without a
        // null check.
        bed.World.CreateObject("Probe").AddComponent<Probe>().seen = seen;

        bed.Script.MoveTo(new Vector2(800, 400)) // over the world
            .Press(new Vector2(200, 200)) // on the button
            .MoveTo(new Vector2(800, 400)) // dragged off, still pressed
            .Release(new Vector2(800, 400))
            .Idle()
            .Press(new Vector2(800, 400)); // a press on the world
        bed.Play();

        // One entry per frame: the six queued steps, then the extra frame from Play. The value
        // stays true after the pointer leaves the button and through the release frame, and turns
        // false on the idle frame. The last two are false because that press began on the world.
        Assert.Equal(new[] { false, true, true, true, false, false, false }, seen);
    }

    [Fact]
    public void A_press_selects_a_control_and_a_press_on_nothing_clears_the_selection()
    {
        using var bed = new UiTestBed();
        var button = bed.ButtonAt("Go", new Vector2(200, 200), new Vector2(200, 100));
        bed.Script.Click(new Vector2(200, 200));
        bed.Play();
        Assert.Same(button, bed.Ui.CurrentSelected);
        // This point lies outside the only button, so the press hits no control.
        bed.Script.Click(new Vector2(900, 600));
        bed.Play();
        Assert.Null(bed.Ui.CurrentSelected);
    }

    [Fact]
    public void Drag_handlers_get_begin_drag_end_and_the_element_under_the_release_gets_the_drop()
    {
        using var bed = new UiTestBed();
        var icon = UiFactory.CreateImage(bed.Root, "Icon", Color.White, new Vector2(80, 80));
        // The icon covers x 100 to 180 and the slot x 500 to 580, both y 100 to 180, so the drag
        // runs from the centre of one to the centre of the other.
        icon.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(80, 80)).anchoredPosition = new Vector2(100, 100);
        var log = icon.SceneObject.AddComponent<DragLog>();
        var slot = UiFactory.CreateImage(bed.Root, "Slot", Color.White, new Vector2(80, 80));
        slot.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(80, 80)).anchoredPosition = new Vector2(500, 100);
        var drop = slot.SceneObject.AddComponent<DragLog>();

        bed.Script.Drag(new Vector2(140, 140), new Vector2(540, 140), steps: 4);
        bed.Play();

        // Four steps give four drag events between one begin and one end, all on the icon where
        // the press started. The slot carries the same handlers but was never pressed, so it must
        // log the drop alone.
        Assert.Equal(new[] { "begin", "drag", "drag", "drag", "drag", "end" }, log.events);
        Assert.Equal(new[] { "drop" }, drop.events);
    }

    [Fact]
    public void Dragging_a_scroll_view_by_a_button_on_it_scrolls_and_does_not_click()
    {
        using var bed = new UiTestBed();
        var view = UiFactory.CreateElement(bed.Root, "View").Anchor(Vector2.Zero, new Vector2(400, 200));
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.content = UiFactory.CreateElement(view.Transform, "Content").Anchor(Vector2.Zero, new Vector2(1200, 200));
        var button = UiFactory.CreateButton(scroll.content.Transform, "Icon", "Icon", Color.White, new Vector2(100, 100));
        // The button covers x 50 to 150 of the content, so the press at (100, 100) lands on it and
        // not on the bare view.
        button.GetComponent<RectTransform>()!.Anchor(Vector2.Zero, new Vector2(100, 100)).anchoredPosition = new Vector2(50, 50);

        bed.Script.Drag(new Vector2(100, 100), new Vector2(20, 100), steps: 4);
        bed.Play();

        Assert.Equal(0, button.ClickCount);
        // The pointer travels 80 units to the left. The bound of -40 only asks that the content
        // clearly followed, without fixing the exact distance.
        Assert.True(scroll.content.anchoredPosition.X < -40);
    }

    /// <summary>
    /// Samples, once per Update, whether the pointer is held by the UI, so that a test can compare
    /// the flag frame by frame.
    /// </summary>
    private sealed class Probe : Component
    {
        public List<bool>? seen;

        protected internal override void Update() => seen!.Add(Input.IsPointerOverUI);
    }

    /// <summary>
    /// Implements the drag and the drop interfaces together, so the same component can serve as the
    /// dragged element or as the target. A single list keeps the order of the calls.
    /// </summary>
    private sealed class DragLog : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public readonly List<string> events = new();

        public void OnBeginDrag(PointerEventData e) => events.Add("begin");

        public void OnDrag(PointerEventData e) => events.Add("drag");

        public void OnEndDrag(PointerEventData e) => events.Add("end");

        public void OnDrop(PointerEventData e) => events.Add("drop");
    }
}
