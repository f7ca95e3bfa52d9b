using Raylib_cs;

namespace SnapLoop.Platform.Raylib;

/// <summary>
/// Every copy of one mesh chunk drawn alike in a view, on buffers that live across frames: a
/// vertex array that binds the chunk's vertices with an instance buffer (transform and colour per
/// copy), so a frame only rewrites the instance data and issues one call per batch.
/// </summary>
internal sealed unsafe class InstanceBatch : IDisposable
{
    private const int FloatType = 0x1406;
    private const int UnsignedByteType = 0x1401;

    private List<InstanceBatch>? singles;
    private uint vertexArray;
    private uint instanceBuffer;
    private int gpuCapacity;
    private int boundFirst;

    public InstanceBatch(BatchKey key) => Key = key;

    public BatchKey Key { get; }

    public InstanceData[] Instances = new InstanceData[16];

    public int Count;

    public int LastUsedFrame;

    /// <summary>True while the batch is on this view's list of batches to draw.</summary>
    public bool Listed;

    public void Add(in InstanceData data)
    {
        if (Count == Instances.Length)
        {
            Array.Resize(ref Instances, Instances.Length * 2);
        }

        Instances[Count++] = data;
    }

    /// <summary>Sends this frame's instances to the GPU, growing the buffer when they no longer fit.</summary>
    public void Upload()
    {
        if (vertexArray == 0 || Count > gpuCapacity)
        {
            Build(Math.Max(Count, gpuCapacity * 2));
        }

        fixed (InstanceData* p = Instances)
        {
            Rlgl.UpdateVertexBuffer(instanceBuffer, p, Count * InstanceData.Stride, 0);
        }
    }

    /// <summary>Draws instances [first, first + count) of the uploaded ones.</summary>
    public void Draw(int first, int count)
    {
        Rlgl.EnableVertexArray(vertexArray);
        if (first != boundFirst)
        {
            PointInstances(first);
        }

        Rlgl.DrawVertexArrayElementsInstanced(0, Key.Chunk.IndexCount, null, count);
    }

    /// <summary>
    /// Draws instances [first, first + count) one call each, every one from a batch of its own
    /// (kept per position in this batch) so no buffer is re-pointed between calls.
    /// </summary>
    public void DrawEach(int first, int count, Rendering.RenderStats stats)
    {
        singles ??= new List<InstanceBatch>(Count);
        for (var i = first; i < first + count; i++)
        {
            while (singles.Count <= i)
            {
                singles.Add(new InstanceBatch(Key));
            }

            var single = singles[i];
            single.Count = 0;
            single.Add(Instances[i]);
            single.Upload();
            single.Draw(0, 1);
            stats.AddDraw(Key.Chunk.TriangleCount, 1);
        }
    }

    public void Dispose()
    {
        if (singles is not null)
        {
            foreach (var s in singles)
            {
                s.Dispose();
            }

            singles = null;
        }

        ReleaseBuffers();
    }

    private void ReleaseBuffers()
    {
        if (vertexArray != 0)
        {
            Rlgl.UnloadVertexArray(vertexArray);
            Rlgl.UnloadVertexBuffer(instanceBuffer);
            vertexArray = 0;
        }
    }

    private void Build(int capacity)
    {
        ReleaseBuffers();
        gpuCapacity = Math.Max(16, capacity);
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        var chunk = Key.Chunk;
        Rlgl.EnableVertexBuffer(chunk.VertexBuffer);
        Attribute(LitShader.PositionLocation, 3, FloatType, false, GpuChunk.Stride, 0);
        Attribute(LitShader.NormalLocation, 3, FloatType, false, GpuChunk.Stride, 12);
        Attribute(LitShader.UvLocation, 2, FloatType, false, GpuChunk.Stride, 24);
        Attribute(LitShader.ColorLocation, 4, UnsignedByteType, true, GpuChunk.Stride, 32);
        Rlgl.EnableVertexBufferElement(chunk.IndexBuffer);
        instanceBuffer = Rlgl.LoadVertexBuffer(null, gpuCapacity * InstanceData.Stride, true);
        PointInstances(0);
        for (uint i = 0; i < 5; i++)
        {
            Rlgl.SetVertexAttributeDivisor(LitShader.InstanceTransformLocation + i, 1);
        }

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
    }

    private void PointInstances(int first)
    {
        // A vertex array stays bound to the buffer each attribute was pointed at, whatever is bound later.
        Rlgl.EnableVertexBuffer(instanceBuffer);
        var offset = first * InstanceData.Stride;
        for (uint i = 0; i < 4; i++)
        {
            Attribute(LitShader.InstanceTransformLocation + i, 4, FloatType, false, InstanceData.Stride, offset + ((int)i * 16));
        }

        Attribute(LitShader.InstanceColorLocation, 4, FloatType, false, InstanceData.Stride, offset + 64);
        boundFirst = first;
    }

    private static void Attribute(uint location, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(location, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(location);
    }
}
