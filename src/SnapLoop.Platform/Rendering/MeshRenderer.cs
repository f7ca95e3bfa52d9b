using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform, seen by the cameras whose mask has the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    [SerializeField]
    private Mesh? mesh;

    [SerializeField]
    private Material? material;

    internal int registryIndex = -1;

    public Mesh? Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    public Material? Material
    {
        get => material;
        set => material = value;
    }

    protected internal override void OnEnable() => World.Graphics.Add(this);

    protected internal override void OnDisable() => World.Graphics.Remove(this);
}
