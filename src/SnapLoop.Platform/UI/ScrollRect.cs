/*
 * Moves a content rectangle by drag, wheel or page jump. UiSystem calls OnBeginDrag, OnDrag and
 * OnEndDrag in that order, and Update stands aside while the drag lasts. Afterwards Update plays
 * one of two motions: a timed glide to a page while snapT is 0 or more, otherwise inertia from the
 * velocity the drag left. Positions and sizes are in canvas units, so pointer movement in pixels
 * is divided by the canvas scale first.
 */
using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.UI;

/// <summary>
/// A view onto a larger content rectangle, moved by dragging, with inertia after release. With
/// page snapping the content settles on whole pages: a drag past <see cref="snapThreshold"/> of a
/// page moves one page on (or back), a shorter one returns to the page it started from.
/// Content is anchored at the view's top-left; its position is how far it has moved (0 or less).
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public bool horizontal = true;
    public bool vertical;
    public bool inertia = true;

    /// <summary>Speed left after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    public bool clipContent = true;
    public bool pageSnapping;

    /// <summary>Width of a page in canvas units; 0 uses the view's width.</summary>
    public float pageSize;
    public float snapThreshold = 0.2f;
    public float snapDuration = 0.25f;
    public float wheelStep = 60f;

    private Vector2 velocity;
    private Vector2 dragStartContent;
    private Vector2 dragStartPointer;
    private bool dragging;
    private int startPage;
    /// <summary>
    /// Progress of the page glide from 0 to 1; negative while no glide runs.
    /// </summary>
    private float snapT = -1f;
    private float snapFrom;
    private float snapTo;

    /// <summary>
    /// Set only by GoToPage, before the glide ends, so wheel ticks during a glide count on from the
    /// target page. Free scrolling leaves it unchanged.
    /// </summary>
    public int CurrentPage { get; private set; }

    public bool IsDragging => dragging;

    public int PageCount
    {
        get
        {
            if (content is null)
            {
                return 1;
            }

            var page = PageWidth;
            // Half a unit comes off so a rounding error in the width adds no page: 900.2 over
            // pages of 300 gives 899.7 / 300, so 3 pages, not 4. sizeDelta is the full width only
            // while the content's left and right anchors coincide.
            return page <= 0 ? 1 : Math.Max(1, (int)MathF.Ceiling((content.sizeDelta.X - 0.5f) / page));
        }
    }

    private float PageWidth => pageSize > 0 ? pageSize : ViewRect.Width;

    private RectF ViewRect => GetComponent<RectTransform>()?.Rect ?? default;

    private float Scale => GetComponentInParent<Canvas>(true)?.ScaleFactor ?? 1f;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content is null)
        {
            return;
        }

        dragging = true;
        snapT = -1f;
        velocity = Vector2.Zero;
        dragStartContent = content.anchoredPosition;
        // Taken where the drag begins, not where the press was, so the content does not jump by
        // the drag threshold.
        dragStartPointer = e.position;
        startPage = CurrentPage;
    }

    public void OnDrag(PointerEventData e)
    {
        if (content is null || !dragging)
        {
            return;
        }

        // Measured from the start of the drag, so clamping at an edge builds up no error. At scale
        // 2, 100 pixels move the content 50 units.
        var moved = (e.position - dragStartPointer) / Scale;
        var target = dragStartContent + new Vector2(horizontal ? moved.X : 0, vertical ? moved.Y : 0);
        var before = content.anchoredPosition;
        content.anchoredPosition = Clamp(target);
        var dt = MathF.Max(Time.UnscaledDeltaTime, 1e-4f);
        // Uses the clamped movement, so pushing against an edge adds no speed; averaging with the
        // last value evens out jerky events.
        velocity = Vector2.Lerp(velocity, (content.anchoredPosition - before) / dt, 0.5f);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (content is null || !dragging)
        {
            return;
        }

        dragging = false;
        if (!pageSnapping)
        {
            return;
        }

        var page = PageWidth;
        // Positive when the content went left, towards later pages. With pages of 300 and a
        // threshold of 0.2, more than 60 units turns one page.
        var moved = -(content.anchoredPosition.X - dragStartContent.X);
        var target = startPage;
        if (moved > snapThreshold * page)
        {
            target++;
        }
        else if (moved < -snapThreshold * page)
        {
            target--;
        }

        GoToPage(target, instant: false);
    }

    public void OnScroll(PointerEventData e)
    {
        if (content is null)
        {
            return;
        }

        if (pageSnapping)
        {
            GoToPage(CurrentPage - Math.Sign(e.scrollDelta.Y), instant: false);
            return;
        }

        var step = e.scrollDelta.Y * wheelStep;
        content.anchoredPosition = Clamp(content.anchoredPosition + (vertical ? new Vector2(0, step) : new Vector2(step, 0)));
    }

    /// <summary>Moves to page <paramref name="page"/> (0-based, clamped), gliding or at once.</summary>
    public void GoToPage(int page, bool instant)
    {
        if (content is null)
        {
            return;
        }

        CurrentPage = Math.Clamp(page, 0, PageCount - 1);
        velocity = Vector2.Zero;
        snapFrom = content.anchoredPosition.X;
        snapTo = -CurrentPage * PageWidth;
        // A zero duration must jump here, because Update divides by it.
        if (instant || snapDuration <= 0)
        {
            content.anchoredPosition = new Vector2(snapTo, content.anchoredPosition.Y);
            snapT = -1f;
        }
        else
        {
            snapT = 0f;
        }
    }

    protected internal override void Update()
    {
        if (content is null || dragging)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        if (snapT >= 0f)
        {
            snapT += dt / snapDuration;
            var k = Math.Clamp(snapT, 0f, 1f);
            // Smoothstep eases both ends: a quarter of the time covers about 0.16 of the way, half
            // the time exactly half.
            k = k * k * (3f - (2f * k));
            content.anchoredPosition = new Vector2(snapFrom + ((snapTo - snapFrom) * k), content.anchoredPosition.Y);
            if (snapT >= 1f)
            {
                content.anchoredPosition = new Vector2(snapTo, content.anchoredPosition.Y);
                snapT = -1f;
            }

            return;
        }

        if (!inertia || velocity.LengthSquared() < 1f)
        {
            velocity = Vector2.Zero;
            return;
        }

        // Raising the rate to the elapsed time makes the slowdown independent of frame rate: at
        // 0.135, a speed of 1000 falls to about 367 after half a second.
        velocity *= MathF.Pow(decelerationRate, dt);
        var before = content.anchoredPosition;
        content.anchoredPosition = Clamp(before + (velocity * dt));
        if (content.anchoredPosition == before)
        {
            velocity = Vector2.Zero;
        }
    }

    private Vector2 Clamp(Vector2 p)
    {
        if (content is null)
        {
            return p;
        }

        var view = ViewRect;
        // A view of 300 over content of 900 allows -600 to 0. Content smaller than the view gives
        // 0, which pins it at the start and keeps Math.Clamp from throwing on a minimum above its
        // maximum.
        var minX = MathF.Min(0, view.Width - content.sizeDelta.X);
        var minY = MathF.Min(0, view.Height - content.sizeDelta.Y);
        return new Vector2(Math.Clamp(p.X, minX, 0), Math.Clamp(p.Y, minY, 0));
    }
}
