namespace SnapLoop.Platform.Rendering;

/// <summary>What the last frame cost the backend: draw calls, triangles, renderers drawn, uploads.</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }

    public long Triangles { get; internal set; }

    /// <summary>Mesh renderers drawn (after layer and view culling), over all cameras.</summary>
    public int RenderersDrawn { get; internal set; }

    public int RenderersCulled { get; internal set; }

    public int Cameras { get; internal set; }

    /// <summary>Meshes sent to the GPU this frame (new or changed ones).</summary>
    public int MeshUploads { get; internal set; }

    public int TextureUploads { get; internal set; }

    internal void Reset()
    {
        DrawCalls = 0;
        Triangles = 0;
        RenderersDrawn = 0;
        RenderersCulled = 0;
        Cameras = 0;
        MeshUploads = 0;
        TextureUploads = 0;
    }

    /// <summary>Takes over another's figures: a backend counts a frame in one and shows it, finished, in another.</summary>
    internal void CopyFrom(RenderStats other)
    {
        DrawCalls = other.DrawCalls;
        Triangles = other.Triangles;
        RenderersDrawn = other.RenderersDrawn;
        RenderersCulled = other.RenderersCulled;
        Cameras = other.Cameras;
        MeshUploads = other.MeshUploads;
        TextureUploads = other.TextureUploads;
    }

    internal void AddDraw(int triangles, int instances)
    {
        DrawCalls++;
        Triangles += (long)triangles * instances;
    }

    public override string ToString() =>
        $"{DrawCalls} draw calls, {Triangles} triangles, {RenderersDrawn} renderers drawn, {RenderersCulled} culled, {Cameras} cameras";
}
