using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Palette;

/// <summary>
/// Swipes a row of pages one screen width at a time: the pages follow a horizontal drag, and on
/// release glide to the next or previous page when the swipe passed <see cref="percentThreshold"/>
/// of the screen width, or back where they rested. Positions are in canvas units.
/// </summary>
public sealed class PageSwiper : GameSystem, IDragHandler, IEndDragHandler
{
    /// <summary>Where the pages rest.</summary>
    public Vector3 panelLocation;

    public int currentPage = 1;

    public float percentThreshold = 0.2f;

    /// <summary>Seconds a glide takes.</summary>
    public float easing = 0.5f;

    public int totalPages = 1;

    public Vector3 initialPosition;

    private Routine? glide;

    private RectTransform Rect => GetComponent<RectTransform>()!;

    /// <summary>The screen's width in canvas units.</summary>
    public float ScreenWidth => Canvas?.CanvasRect.Width ?? World.Screen.Width;

    private Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    private float Scale => Canvas?.ScaleFactor ?? 1f;

    private Vector3 Position
    {
        get
        {
            var p = Rect.anchoredPosition;
            return new Vector3(p.X, p.Y, 0f);
        }

        set => Rect.anchoredPosition = new Vector2(value.X, value.Y);
    }

    protected override void Start()
    {
        initialPosition = Position;
        panelLocation = Position;
    }

    public void OnDrag(PointerEventData e)
    {
        var difference = (e.pressPosition.X - e.position.X) / Scale;
        Position = new Vector3(panelLocation.X - difference, panelLocation.Y, panelLocation.Z);
    }

    public void OnEndDrag(PointerEventData e)
    {
        var fraction = (e.pressPosition.X - e.position.X) / Scale / ScreenWidth;
        if (MathF.Abs(fraction) < percentThreshold)
        {
            GlideTo(panelLocation, easing);
            return;
        }

        var target = panelLocation;
        if (fraction > 0 && currentPage < totalPages)
        {
            currentPage++;
            target.X -= ScreenWidth;
        }
        else if (fraction < 0 && currentPage >= 2)
        {
            currentPage--;
            target.X += ScreenWidth;
        }

        GlideTo(target, easing);
        panelLocation = target;
    }

    /// <summary>Glides one page on (<paramref name="direction"/> 1) or back (−1), as a long enough swipe does; nothing past the first or last page.</summary>
    public void TurnPage(int direction)
    {
        var target = panelLocation;
        if (direction > 0 && currentPage < totalPages)
        {
            currentPage++;
            target.X -= ScreenWidth;
        }
        else if (direction < 0 && currentPage >= 2)
        {
            currentPage--;
            target.X += ScreenWidth;
        }
        else
        {
            return;
        }

        GlideTo(target, easing);
        panelLocation = target;
    }

    /// <summary>Moves on <paramref name="time"/> pages at once.</summary>
    public void ShowLatestLevel(int time)
    {
        for (var i = 0; i < time; i++)
        {
            currentPage++;
            var target = panelLocation;
            target.X -= ScreenWidth;
            GlideTo(target, 0f);
            panelLocation = target;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopRoutine(glide);
        glide = null;
        currentPage = 1;
        panelLocation = initialPosition;
        Position = initialPosition;
    }

    private void GlideTo(Vector3 end, float duration)
    {
        StopRoutine(glide);
        glide = StartRoutine(Glide(Position, end, duration));
    }

    /// <summary>Smooth-step from start to end; the frame in which t passes 1 lands exactly on the end.</summary>
    private IEnumerator<Wait> Glide(Vector3 start, Vector3 end, float duration)
    {
        var t = 0f;
        while (t <= 1f)
        {
            t += duration <= 0f ? 2f : World.Time.DeltaTime / duration;
            var k = Math.Clamp(SmoothStep(t), 0f, 1f);
            Position = start + ((end - start) * k);
            yield return Wait.NextFrame;
        }
    }

    private static float SmoothStep(float t)
    {
        var x = Math.Clamp(t, 0f, 1f);
        return x * x * (3f - (2f * x));
    }
}
