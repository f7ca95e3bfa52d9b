using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// A line of text drawn over the 3D view at a pixel position (top-left of the text, from the
/// window's top-left), after every camera. The UI toolkit's labels supersede it; scenes that need
/// a caption before that exists use this.
/// </summary>
public sealed class ScreenText : Component
{
    [SerializeField]
    private string text = string.Empty;

    [SerializeField]
    private Vector2 position;

    [SerializeField]
    private float fontSize = 32f;

    [SerializeField]
    private Color color = Color.Black;

    internal int registryIndex = -1;

    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    public Vector2 Position
    {
        get => position;
        set => position = value;
    }

    public float FontSize
    {
        get => fontSize;
        set => fontSize = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    protected internal override void OnEnable() => World.Graphics.Add(this);

    protected internal override void OnDisable() => World.Graphics.Remove(this);
}
