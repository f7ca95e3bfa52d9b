/*
 * Runs a world's UI from two entry points that share one draw list. When the world has read its
 * input, OnInputRead lays out the canvases, hit-tests the pointer and sends hover, press, drag,
 * release and wheel events to handlers at or above the element hit. Draw lays out again, so
 * changes made since then show, and paints the list from back to front. Layout rebuilds the list
 * by walking each active canvas with Visit, and HitTest searches it backwards, so it answers for
 * the last layout only. The state of a press lives in one PointerEventData from Press through Hold
 * to Release.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.UI;

/// <summary>
/// The world's UI: lays out every active canvas, routes the pointer to the topmost element under
/// it (press, release, click, enter/exit, drag with a threshold, drop, wheel) and draws the
/// canvases through a painter. Draw order is canvas sorting order, then tree order: what is drawn
/// last is on top and is hit first. Disabled objects and their children take part in nothing.
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    /// <summary>
    /// Ordered by sortingOrder from back to front; Register inserts in place and KeepSortingOrder
    /// repairs the order before each layout.
    /// </summary>
    private readonly List<Canvas> canvases = new();
    private readonly List<DrawEntry> drawList = new(256);
    /// <summary>
    /// One instance is reused for all events, so a handler that needs its values later must copy
    /// them.
    /// </summary>
    private readonly PointerEventData pointer = new();
    private SceneObject? hoverTarget;
    /// <summary>
    /// Set by each press and not cleared on release, so it means something only together with the
    /// button's state.
    /// </summary>
    private bool pressStartedOnUi;

    private UiSystem(World world)
    {
        this.world = world;
        world.InputRead += _ => OnInputRead();
    }

    /// <summary>Pixels the pointer must move after a press before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>
    /// Set through Select, which an interactable Selectable calls when pressed; cleared by a press
    /// on empty space or on an element with neither a press handler nor a Selectable.
    /// </summary>
    public Selectable? CurrentSelected { get; private set; }

    public bool IsPointerOverUI => world.Input.IsPointerOverUI;

    /// <summary>The element the pointer was over at the last routing, or null.</summary>
    public SceneObject? Hovered => hoverTarget;

    public int CanvasCount => canvases.Count;

    /// <summary>Elements drawn at the last layout.</summary>
    public int DrawnElements => drawList.Count;

    /// <summary>
    /// The constructor is private, so a UiSystem is created only through this call.
    /// </summary>
    public static UiSystem For(World world) => world.GetService(static w => new UiSystem(w));

    public void Select(Selectable? selectable) => CurrentSelected = selectable;

    /// <summary>The topmost raycast target under the screen point, from the last layout.</summary>
    public SceneObject? HitTest(Vector2 screen)
    {
        // Backwards, because the last entry drawn lies on top.
        for (var i = drawList.Count - 1; i >= 0; i--)
        {
            var e = drawList[i];
            // A clipped element must also have the point inside its clip, so a button scrolled out
            // of its view cannot be hit.
            if (e.Graphic.raycastTarget && e.Rect.Contains(screen) && (!e.Clipped || e.Clip.Contains(screen)))
            {
                return e.Graphic.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Lays the canvases out again and draws them.</summary>
    public void Draw(IUiPainter painter)
    {
        Layout();
        var clipped = false;
        var clip = default(RectF);
        // A graphic's Draw must not cause a layout: changing the list during this loop throws.
        foreach (var e in drawList)
        {
            // The clip changes only where it differs from the previous entry's. Each stored clip
            // is already cut to the views around it, so the painter holds at most one at a time.
            if (e.Clipped != clipped || (e.Clipped && e.Clip != clip))
            {
                if (clipped)
                {
                    painter.PopClip();
                }

                if (e.Clipped)
                {
                    painter.PushClip(e.Clip);
                }

                clipped = e.Clipped;
                clip = e.Clip;
            }

            e.Graphic.Draw(painter, e.Rect, e.Scale);
        }

        // The last run of clipped entries has no successor to pop its clip.
        if (clipped)
        {
            painter.PopClip();
        }
    }

    /// <summary>Works out every element's rectangle and the draw order from the current tree.</summary>
    public void Layout()
    {
        KeepSortingOrder();
        drawList.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            var scale = c.ScaleFactor;
            Visit(c.SceneObject, c.CanvasRect, scale, default, false, isCanvas: true);
        }
    }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas))
        {
            return;
        }

        // Stable by sorting order: a later canvas of the same order draws over an earlier one.
        var at = canvases.Count;
        // The strict comparison puts equals in order of registration: adding order 0 to 0, 5, 5
        // inserts at index 1.
        while (at > 0 && canvases[at - 1].sortingOrder > canvas.sortingOrder)
        {
            at--;
        }

        canvases.Insert(at, canvas);
    }

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    /// <summary>
    /// A canvas registers when it is enabled, usually before its sorting order is set, and an
    /// order can change at any time: the list is put back in order (stably) before every layout.
    /// Already in order, that is one pass and no swap.
    /// </summary>
    private void KeepSortingOrder()
    {
        for (var i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            var at = i;
            while (at > 0 && canvases[at - 1].sortingOrder > c.sortingOrder)
            {
                canvases[at] = canvases[at - 1];
                at--;
            }

            canvases[at] = c;
        }
    }

    /// <summary>
    /// Walks depth first, adding an object before its children, so children cover parents and later
    /// siblings cover earlier ones. Rectangles passed down are in canvas units; the clip is in
    /// screen pixels. Returning on an inactive object drops its whole subtree.
    /// </summary>
    private void Visit(SceneObject obj, RectF parentRect, float scale, RectF clip, bool clipped, bool isCanvas)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        var rt = obj.GetComponent<RectTransform>();
        // An object without a RectTransform hands its parent's rectangle on to its children.
        var rect = isCanvas || rt is null ? parentRect : rt.Place(parentRect);
        var screen = rect.Scaled(scale);
        if (rt is not null)
        {
            // Kept for code that works in pixels, such as Slider when it follows the pointer.
            rt.ScreenRect = screen;
        }

        var grid = obj.GetComponent<GridLayout>();
        if (grid is not null && grid.IsActiveAndEnabled)
        {
            // Must come before the children are visited, so that any placement it changes counts
            // in this pass.
            grid.Arrange(rect);
        }

        var selectable = obj.GetComponent<Selectable>();
        if (selectable is not null && selectable.IsActiveAndEnabled)
        {
            selectable.ApplyState();
        }

        var graphic = obj.GetComponent<Graphic>();
        if (graphic is not null && graphic.IsActiveAndEnabled)
        {
            // Added before the scroll view narrows the clip, so a view's own graphic is not cut by
            // its own clip.
            drawList.Add(new DrawEntry(graphic, screen, clip, clipped, scale));
        }

        var scroll = obj.GetComponent<ScrollRect>();
        if (scroll is not null && scroll.IsActiveAndEnabled && scroll.clipContent)
        {
            // Nested views show only their overlap. The first view takes its own rectangle, since
            // the clip is still empty then. Both values are passed by value, so siblings outside
            // the view are unaffected.
            clip = clipped ? clip.Intersect(screen) : screen;
            clipped = true;
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            Visit(t.GetChild(i).SceneObject, rect, scale, clip, clipped, isCanvas: false);
        }
    }

    private void OnInputRead()
    {
        if (canvases.Count == 0)
        {
            world.Input.IsPointerOverUI = false;
            return;
        }

        Layout();
        var input = world.Input;
        var pos = input.MousePosition;
        // The delta needs the previous position, so it is worked out before that is overwritten.
        pointer.delta = pos - pointer.position;
        pointer.position = pos;
        var hit = HitTest(pos);
        UpdateHover(hit);

        if (input.GetMouseButtonDown(0))
        {
            Press(hit);
        }
        else if (input.GetMouseButton(0))
        {
            Hold(hit);
        }

        // Not part of the chain above: a press and release within one read run both Press and
        // Release and can still click.
        if (input.GetMouseButtonUp(0))
        {
            Release(hit);
        }

        if (input.MouseWheel != 0 && hit is not null)
        {
            pointer.scrollDelta = new Vector2(0, input.MouseWheel);
            Find<IScrollHandler>(hit)?.OnScroll(pointer);
        }

        // A press that began on the UI keeps the pointer claimed through its release, even when
        // dragged off every element.
        input.IsPointerOverUI = hit is not null || (pressStartedOnUi && (input.GetMouseButton(0) || input.GetMouseButtonUp(0)));
    }

    /// <summary>
    /// Compares the old and new chains of parents. Moving between two buttons of one panel exits
    /// the first and enters the second, while the panel gets neither event. If the old target was
    /// destroyed, no exits are sent and the whole new chain is entered.
    /// </summary>
    private void UpdateHover(SceneObject? hit)
    {
        if (ReferenceEquals(hit, hoverTarget))
        {
            return;
        }

        // Exit every handler that is no longer under the pointer, enter every new one.
        for (var o = hoverTarget; o is not null && o.IsAlive(); o = o.Transform.Parent?.SceneObject)
        {
            if (hit is null || !hit.Transform.IsChildOf(o.Transform))
            {
                foreach (var h in Handlers<IPointerExitHandler>(o))
                {
                    h.OnPointerExit(pointer);
                }
            }
        }

        for (var o = hit; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (hoverTarget is null || !hoverTarget.IsAlive() || !hoverTarget.Transform.IsChildOf(o.Transform))
            {
                foreach (var h in Handlers<IPointerEnterHandler>(o))
                {
                    h.OnPointerEnter(pointer);
                }
            }
        }

        // Replaced last, because both loops compare with the old target; handlers still see the
        // previous pointerEnter.
        hoverTarget = hit;
        pointer.pointerEnter = hit;
    }

    private void Press(SceneObject? hit)
    {
        pressStartedOnUi = hit is not null;
        pointer.pressPosition = pointer.position;
        pointer.rawPointerPress = hit;
        pointer.dragging = false;
        pointer.eligibleForClick = hit is not null;
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
        if (hit is null)
        {
            CurrentSelected = null;
            return;
        }

        var down = Find<IPointerDownHandler>(hit, out var downObj);
        var click = FindObject<IPointerClickHandler>(hit);
        pointer.pointerPress = downObj ?? click;
        // Clears the selection before the press handler runs, as that handler may select itself.
        if (down is null && FindObject<Selectable>(hit) is null)
        {
            CurrentSelected = null;
        }

        down?.OnPointerDown(pointer);
        // Looked up apart from the press target: on a button inside a ScrollRect, the button gets
        // the press and the ScrollRect the drag.
        pointer.pointerDrag = FindObject<IDragHandler>(hit) ?? FindObject<IBeginDragHandler>(hit);
    }

    private void Hold(SceneObject? hit)
    {
        var dragTarget = pointer.pointerDrag;
        if (dragTarget is null || !dragTarget.IsAlive())
        {
            return;
        }

        if (!pointer.dragging)
        {
            // With the threshold at 8, a move of 7.9 pixels is still a click and 8 starts a drag.
            if (Vector2.Distance(pointer.position, pointer.pressPosition) < DragThreshold)
            {
                return;
            }

            pointer.dragging = true;
            // A drag cancels the click, so swiping a list by one of its buttons does not trigger
            // the button.
            pointer.eligibleForClick = false;
            Find<IBeginDragHandler>(dragTarget)?.OnBeginDrag(pointer);
        }

        if (pointer.delta != Vector2.Zero)
        {
            Find<IDragHandler>(dragTarget)?.OnDrag(pointer);
        }
    }

    /// <summary>
    /// Sends up, click, drop and end of drag in that order, then resets the gesture. The up event
    /// goes to the pressed object wherever the pointer is now.
    /// </summary>
    private void Release(SceneObject? hit)
    {
        var press = pointer.pointerPress;
        if (press is not null && press.IsAlive())
        {
            Find<IPointerUpHandler>(press)?.OnPointerUp(pointer);
            var clickTarget = hit is null ? null : FindObject<IPointerClickHandler>(hit);
            // Compares the nearest click handlers, not the elements hit: pressing a button's
            // caption and releasing on its image still clicks.
            if (pointer.eligibleForClick && clickTarget is not null && ReferenceEquals(clickTarget, FindObject<IPointerClickHandler>(press)))
            {
                Find<IPointerClickHandler>(clickTarget)?.OnPointerClick(pointer);
            }
        }

        if (pointer.dragging)
        {
            if (hit is not null)
            {
                // Runs before OnEndDrag, with pointerDrag still naming the dragged object.
                Find<IDropHandler>(hit)?.OnDrop(pointer);
            }

            var drag = pointer.pointerDrag;
            if (drag is not null && drag.IsAlive())
            {
                Find<IEndDragHandler>(drag)?.OnEndDrag(pointer);
            }
        }

        pointer.dragging = false;
        pointer.pointerPress = null;
        pointer.pointerDrag = null;
        pointer.eligibleForClick = false;
    }

    private static T? Find<T>(SceneObject start) where T : class => Find<T>(start, out _);

    /// <summary>The nearest active, enabled component implementing T at or above <paramref name="start"/>.</summary>
    private static T? Find<T>(SceneObject start, out SceneObject? at) where T : class
    {
        for (var o = start; o is not null; o = o.Transform.Parent?.SceneObject)
        {
            if (!o.ActiveInHierarchy)
            {
                // Skips only this object; the search goes on with its parent.
                continue;
            }

            for (var i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is T t && o.GetComponentAt(i).IsActiveAndEnabled)
                {
                    at = o;
                    return t;
                }
            }
        }

        at = null;
        return null;
    }

    private static SceneObject? FindObject<T>(SceneObject start) where T : class
    {
        Find<T>(start, out var at);
        return at;
    }

    /// <summary>
    /// Yields every match on one object, where Find stops at the first. Indexing lets a handler add
    /// or remove components without breaking the enumeration.
    /// </summary>
    private static IEnumerable<T> Handlers<T>(SceneObject o) where T : class
    {
        for (var i = 0; i < o.ComponentCount; i++)
        {
            if (o.GetComponentAt(i) is T t && o.GetComponentAt(i).IsActiveAndEnabled)
            {
                yield return t;
            }
        }
    }

    /// <summary>
    /// Rect and Clip are in screen pixels; Clip counts only when Clipped is true.
    /// </summary>
    private readonly record struct DrawEntry(Graphic Graphic, RectF Rect, RectF Clip, bool Clipped, float Scale);
}
