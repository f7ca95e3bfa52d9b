using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging
/// along it; the change actions run once for every change of the value, never for the same value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public ResponseAction<float> onValueChanged = new();

    private float value;

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0..1.</summary>
    public float NormalizedValue => maxValue > minValue ? (value - minValue) / (maxValue - minValue) : 0f;

    /// <summary>Sets the value without running the change actions (for showing a stored setting).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        FollowPointer(e.position);
    }

    public void OnBeginDrag(PointerEventData e) => FollowPointer(e.position);

    public void OnDrag(PointerEventData e) => FollowPointer(e.position);

    private void FollowPointer(Vector2 screen)
    {
        if (!interactable)
        {
            return;
        }

        var r = GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (r.Width <= 0)
        {
            return;
        }

        var t = Math.Clamp((screen.X - r.X) / r.Width, 0f, 1f);
        Set(minValue + ((maxValue - minValue) * t), notify: true);
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            v = MathF.Round(v);
        }

        if (v == value)
        {
            return;
        }

        value = v;
        PlaceParts();
        if (notify)
        {
            onValueChanged.Invoke(v);
        }
    }

    private void PlaceParts()
    {
        var n = NormalizedValue;
        if (fillRect is not null)
        {
            fillRect.anchorMin = new Vector2(0, 0);
            fillRect.anchorMax = new Vector2(n, 1);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }

        if (handleRect is not null)
        {
            handleRect.anchorMin = handleRect.anchorMax = new Vector2(n, 0.5f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }

    protected internal override void Start() => PlaceParts();
}
