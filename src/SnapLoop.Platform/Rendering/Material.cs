namespace SnapLoop.Platform.Rendering;

/// <summary>
/// How a surface looks: a colour (its alpha used when <see cref="Transparent"/>), an optional
/// texture multiplied in, and whether the light shades it. Materials are shared between
/// renderers; a change shows on every renderer that uses it.
/// </summary>
public sealed class Material
{
    public Material()
    {
    }

    public Material(Color color, bool transparent = false)
    {
        Color = color;
        Transparent = transparent;
    }

    public string Name { get; set; } = string.Empty;

    public Color Color { get; set; } = Color.White;

    /// <summary>See-through: drawn after every opaque surface, farthest first, blended by alpha, not writing depth.</summary>
    public bool Transparent { get; set; }

    public Picture? Texture { get; set; }

    /// <summary>Unlit surfaces show their colour as it is, ignoring light and shade.</summary>
    public bool Unlit { get; set; }

    public Material Clone() => (Material)MemberwiseClone();
}
