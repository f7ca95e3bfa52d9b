namespace SnapLoop.Platform.Rendering;

/// <summary>An RGBA colour of 8-bit channels, the layout of a <see cref="Picture"/>'s pixels.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>Sum of the channel differences, alpha included; a cheap "how different do these look".</summary>
    public int DistanceTo(Color32 other) =>
        Math.Abs(R - other.R) + Math.Abs(G - other.G) + Math.Abs(B - other.B) + Math.Abs(A - other.A);
}
