using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.UI;

/// <summary>
/// A scroll bar: a handle that covers <see cref="size"/> of the bar (the visible share of the
/// content) at <see cref="value"/> (0 the start, 1 the end), never shorter than
/// <see cref="minHandleLength"/> canvas units so it can always be seen and grabbed.
/// </summary>
public sealed class Scrollbar : Component
{
    public RectTransform? handleRect;
    public bool vertical = true;

    /// <summary>The handle's share of the bar, 0..1.</summary>
    public float size = 0.2f;

    /// <summary>Where the handle stands, 0..1.</summary>
    public float value;

    public float minHandleLength = 24f;

    /// <summary>The handle's share of the bar as last placed, its minimum length included.</summary>
    public float HandleFraction { get; private set; }

    protected internal override void LateUpdate() => PlaceHandle();

    public void PlaceHandle()
    {
        if (handleRect is null)
        {
            return;
        }

        var own = GetComponent<RectTransform>()?.Rect ?? default;
        var length = vertical ? own.Height : own.Width;
        var least = length > 0 ? Math.Min(1f, minHandleLength / length) : 0f;
        var fraction = Math.Max(Math.Clamp(size, 0f, 1f), least);
        var start = Math.Clamp(value, 0f, 1f) * (1f - fraction);
        HandleFraction = fraction;
        handleRect.anchorMin = vertical ? new(0f, start) : new(start, 0f);
        handleRect.anchorMax = vertical ? new(1f, start + fraction) : new(start + fraction, 1f);
        handleRect.pivot = new(0.5f, 0.5f);
        handleRect.sizeDelta = default;
        handleRect.anchoredPosition = default;
    }
}
