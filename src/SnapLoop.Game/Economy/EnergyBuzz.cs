using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Economy;

/// <summary>
/// The desktop's stand-in for the phone buzzing when a start is refused for want of energy: the
/// battery display shakes from side to side for a moment, so the eye goes to what is short.
/// </summary>
public sealed class EnergyBuzz : Component
{
    public const float Seconds = 0.4f;
    private const float Amplitude = 9f;
    private const float Frequency = 24f;

    private RectTransform? rect;
    private Vector2 rest;
    private double endsAt = double.NaN;

    /// <summary>How many times the display has buzzed.</summary>
    public int Buzzes { get; private set; }

    public bool IsBuzzing => !double.IsNaN(endsAt);

    public void Buzz()
    {
        rect ??= GetComponent<RectTransform>();
        if (rect is null)
        {
            return;
        }

        if (!IsBuzzing)
        {
            rest = rect.anchoredPosition;
        }

        endsAt = Time.TimeAsDouble + Seconds;
        Buzzes++;
    }

    protected override void Update()
    {
        if (!IsBuzzing || rect is null)
        {
            return;
        }

        var left = endsAt - Time.TimeAsDouble;
        if (left <= 0)
        {
            endsAt = double.NaN;
            rect.anchoredPosition = rest;
            return;
        }

        var fade = (float)(left / Seconds);
        rect.anchoredPosition = rest + new Vector2(MathF.Sin((float)left * Frequency * MathF.Tau / 4f) * Amplitude * fade, 0f);
    }

    protected override void OnDisable()
    {
        if (IsBuzzing && rect is not null)
        {
            rect.anchoredPosition = rest;
        }

        endsAt = double.NaN;
    }
}
