namespace SnapLoop.Platform.Raylib;

/// <summary>Up to 65 535 vertices of a mesh on the GPU (raylib draws 16-bit indices): an interleaved vertex buffer and an index buffer.</summary>
internal sealed class GpuChunk
{
    /// <summary>Position (12 bytes), normal (12), texture coordinate (8), colour (4).</summary>
    public const int Stride = 36;

    public uint VertexBuffer;
    public uint IndexBuffer;
    public int IndexCount;
    public int VertexCount;

    public int TriangleCount => IndexCount / 3;
}
