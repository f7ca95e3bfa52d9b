namespace SnapLoop.Platform.Physics;

/// <summary>
/// How much of its load a tyre turns into grip at a given slip: rising to
/// <see cref="extremumValue"/> at <see cref="extremumSlip"/>, easing to
/// <see cref="asymptoteValue"/> at <see cref="asymptoteSlip"/> and beyond, all scaled by
/// <see cref="stiffness"/> (which the ground's material may set).
/// </summary>
public struct WheelFrictionCurve
{
    public float extremumSlip;
    public float extremumValue;
    public float asymptoteSlip;
    public float asymptoteValue;
    public float stiffness;

    public static WheelFrictionCurve Default => new()
    {
        extremumSlip = 0.3f,
        extremumValue = 1f,
        asymptoteSlip = 1.2f,
        asymptoteValue = 0.75f,
        stiffness = 1f,
    };

    /// <summary>The grip coefficient at a slip (either sign).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= extremumSlip)
        {
            // Grip builds up with slip, but a tyre that is barely slipping still holds.
            var k = extremumSlip > 1e-6f ? slip / extremumSlip : 1f;
            value = extremumValue * (0.5f + (0.5f * k));
        }
        else if (slip >= asymptoteSlip)
        {
            value = asymptoteValue;
        }
        else
        {
            var k = (slip - extremumSlip) / MathF.Max(asymptoteSlip - extremumSlip, 1e-6f);
            value = extremumValue + ((asymptoteValue - extremumValue) * k);
        }

        return value * stiffness;
    }
}
