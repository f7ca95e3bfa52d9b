using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Rendering;

/// <summary>A directional light shining along its object's forward axis. The first enabled one lights the scene.</summary>
public sealed class Light : Component
{
    [SerializeField]
    private Color color = new(1f, 0.97f, 0.92f);

    [SerializeField]
    private float intensity = 1f;

    internal int registryIndex = -1;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public float Intensity
    {
        get => intensity;
        set => intensity = value;
    }

    protected internal override void OnEnable() => World.Graphics.Add(this);

    protected internal override void OnDisable() => World.Graphics.Remove(this);
}
