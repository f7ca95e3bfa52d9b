/*
 * Copies a mesh into GL vertex and index buffers small enough for 16-bit indices. Upload passes a
 * small mesh to UploadChunk whole and divides a larger one, triangle by triangle, into several
 * chunks. The result owns those buffers until Dispose, and both need a live GL context. The render
 * backend compares Version with the mesh's own to decide when to upload again.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using SnapLoop.Platform.Rendering;
using Mesh = SnapLoop.Platform.Rendering.Mesh;

namespace SnapLoop.Platform.Raylib;

/// <summary>A mesh's GPU copy, made once per mesh version.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// With 65,535 vertices the highest index is 65,534, so every position in a chunk fits a
    /// ushort.
    /// </summary>
    private const int MaxChunkVertices = ushort.MaxValue;

    private GpuMesh(int version, GpuChunk[] chunks)
    {
        Version = version;
        Chunks = chunks;
    }

    public int Version { get; }

    public GpuChunk[] Chunks { get; }

    /// <summary>
    /// Stamped by the backend at each lookup; a copy left unused for more than 600 frames is
    /// evicted.
    /// </summary>
    public int LastUsedFrame { get; set; }

    public static GpuMesh Upload(Mesh mesh)
    {
        var vertexCount = mesh.VertexCount;
        var triangles = mesh.Triangles;
        if (vertexCount <= MaxChunkVertices)
        {
            // An identity map: each vertex keeps its number, so the mesh's own indices are valid
            // in the chunk.
            var all = new int[vertexCount];
            for (var i = 0; i < all.Length; i++)
            {
                all[i] = i;
            }

            return new GpuMesh(mesh.Version, [UploadChunk(mesh, all, triangles)]);
        }

        // Split by triangles, renumbering the vertices each chunk uses.
        var chunks = new List<GpuChunk>();
        // Maps a mesh vertex to its position in the current chunk, or -1 while the chunk lacks it.
        var localOf = new int[vertexCount];
        Array.Fill(localOf, -1);
        var used = new List<int>(MaxChunkVertices);
        var indices = new List<int>(MaxChunkVertices * 3);
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            // New corners are counted before any is added, so no triangle straddles two chunks.
            // With 65,533 vertices used, two new ones still fit, but three would make 65,536 and
            // close the chunk first.
            var fresh = 0;
            for (var k = 0; k < 3; k++)
            {
                if (localOf[triangles[t + k]] < 0)
                {
                    fresh++;
                }
            }

            if (used.Count + fresh > MaxChunkVertices)
            {
                chunks.Add(UploadChunk(mesh, used.ToArray(), indices.ToArray()));
                // Only the entries this chunk touched need resetting. A vertex the next chunk
                // shares is numbered and uploaded again there.
                foreach (var v in used)
                {
                    localOf[v] = -1;
                }

                used.Clear();
                indices.Clear();
            }

            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                if (localOf[v] < 0)
                {
                    localOf[v] = used.Count;
                    used.Add(v);
                }

                indices.Add(localOf[v]);
            }
        }

        if (indices.Count > 0)
        {
            chunks.Add(UploadChunk(mesh, used.ToArray(), indices.ToArray()));
        }

        return new GpuMesh(mesh.Version, chunks.ToArray());
    }

    public void Dispose()
    {
        foreach (var c in Chunks)
        {
            Rlgl.UnloadVertexBuffer(c.VertexBuffer);
            Rlgl.UnloadVertexBuffer(c.IndexBuffer);
        }
    }

    /// <summary><paramref name="indices"/> are positions in <paramref name="sourceVertices"/> when the mesh was split, mesh indices otherwise.</summary>
    private static GpuChunk UploadChunk(Mesh mesh, int[] sourceVertices, int[] indices)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uv;
        var colors = mesh.Colors;
        var data = new byte[sourceVertices.Length * GpuChunk.Stride];
        var span = data.AsSpan();
        // The byte offsets 0, 12, 24 and 32 must match the attributes InstanceBatch.Build sets.
        // Absent normals become up, absent texture coordinates zero and absent colours white.
        for (var i = 0; i < sourceVertices.Length; i++)
        {
            var src = sourceVertices[i];
            var o = i * GpuChunk.Stride;
            MemoryMarshal.Write(span[o..], positions[src]);
            MemoryMarshal.Write(span[(o + 12)..], normals.Length > 0 ? normals[src] : Vector3.UnitY);
            MemoryMarshal.Write(span[(o + 24)..], uvs.Length > 0 ? uvs[src] : Vector2.Zero);
            var c = colors.Length > 0 ? colors[src] : new Color32(255, 255, 255);
            data[o + 32] = c.R;
            data[o + 33] = c.G;
            data[o + 34] = c.B;
            data[o + 35] = c.A;
        }

        // Our front faces wind clockwise on screen; GL culls by counter-clockwise ones.
        var index16 = new ushort[indices.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            index16[i] = (ushort)indices[i];
            index16[i + 1] = (ushort)indices[i + 2];
            index16[i + 2] = (ushort)indices[i + 1];
        }

        var chunk = new GpuChunk { IndexCount = index16.Length, VertexCount = sourceVertices.Length };
        // The index buffer binding belongs to the bound vertex array, so one left bound would have
        // its indices replaced by the load below.
        Rlgl.DisableVertexArray();
        fixed (byte* p = data)
        {
            chunk.VertexBuffer = Rlgl.LoadVertexBuffer(p, data.Length, false);
        }

        fixed (ushort* p = index16)
        {
            chunk.IndexBuffer = Rlgl.LoadVertexBufferElement(p, index16.Length * sizeof(ushort), false);
        }

        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        return chunk;
    }
}
