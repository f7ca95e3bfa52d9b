namespace SnapLoop.Platform.Raylib;

/// <summary>How renderers that share a mesh are drawn.</summary>
public enum InstancingMode
{
    /// <summary>Instanced on hardware GL; one call each on a software rasterizer, where that measured faster.</summary>
    Auto,

    /// <summary>One instanced call per mesh, texture and shading.</summary>
    Instanced,

    /// <summary>One call per renderer, each on buffers of its own that persist.</summary>
    PerRenderer,
}
