using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Physics;

/// <summary>
/// Broad phase: a uniform grid over world bounds, stored as a hash of cells to linked lists of
/// collider slots. Colliders stay in it between steps and move only when their cell range
/// changes, so a board of parked pieces costs nothing per step. Buckets are shared by cells
/// whose hashes collide; every node keeps its cell so readers skip foreign ones.
/// </summary>
internal sealed class ColliderGrid
{
    /// <summary>Metres per cell edge: about one piece, so a collider usually spans one to four cells.</summary>
    internal const float CellSize = 4f;

    /// <summary>Colliders that would cover more cells (the board, the ground) are kept in a separate list.</summary>
    internal const int MaxCellsPerCollider = 64;

    private const float InverseCellSize = 1f / CellSize;
    private const float CoordinateLimit = 1e6f;

    private int[] heads;
    private int mask;
    private int[] nodeSlot;
    private int[] nodeNext;
    private CellCoord[] nodeCell;
    private int nodeHighWater;
    private int freeNode = -1;
    private int liveNodes;

    public ColliderGrid(int buckets = 1024, int nodes = 1024)
    {
        heads = new int[buckets];
        Array.Fill(heads, -1);
        mask = buckets - 1;
        nodeSlot = new int[nodes];
        nodeNext = new int[nodes];
        nodeCell = new CellCoord[nodes];
    }

    public static CellCoord CellOf(Vector3 p) => new(Coordinate(p.X), Coordinate(p.Y), Coordinate(p.Z));

    /// <summary>The cells a box covers; false when it covers too many (or is not a finite box).</summary>
    public static bool TryRange(in Bounds bounds, out CellCoord min, out CellCoord max)
    {
        min = CellOf(bounds.Min);
        max = CellOf(bounds.Max);
        if (!float.IsFinite(bounds.Min.X + bounds.Min.Y + bounds.Min.Z + bounds.Max.X + bounds.Max.Y + bounds.Max.Z))
        {
            return false;
        }

        var count = (long)(max.X - min.X + 1) * (max.Y - min.Y + 1) * (max.Z - min.Z + 1);
        return count <= MaxCellsPerCollider;
    }

    public int Head(CellCoord cell) => heads[Hash(cell) & mask];

    public int Next(int node) => nodeNext[node];

    public int SlotOf(int node) => nodeSlot[node];

    public CellCoord CellOfNode(int node) => nodeCell[node];

    public void Insert(int slot, CellCoord min, CellCoord max)
    {
        for (var x = min.X; x <= max.X; x++)
        {
            for (var y = min.Y; y <= max.Y; y++)
            {
                for (var z = min.Z; z <= max.Z; z++)
                {
                    var cell = new CellCoord(x, y, z);
                    var node = AllocateNode();
                    nodeSlot[node] = slot;
                    nodeCell[node] = cell;
                    var b = Hash(cell) & mask;
                    nodeNext[node] = heads[b];
                    heads[b] = node;
                }
            }
        }

        if (liveNodes > heads.Length * 2)
        {
            Rehash(heads.Length * 4);
        }
    }

    public void Remove(int slot, CellCoord min, CellCoord max)
    {
        for (var x = min.X; x <= max.X; x++)
        {
            for (var y = min.Y; y <= max.Y; y++)
            {
                for (var z = min.Z; z <= max.Z; z++)
                {
                    var cell = new CellCoord(x, y, z);
                    var b = Hash(cell) & mask;
                    var prev = -1;
                    for (var n = heads[b]; n >= 0; prev = n, n = nodeNext[n])
                    {
                        if (nodeSlot[n] != slot || nodeCell[n] != cell)
                        {
                            continue;
                        }

                        if (prev < 0)
                        {
                            heads[b] = nodeNext[n];
                        }
                        else
                        {
                            nodeNext[prev] = nodeNext[n];
                        }

                        FreeNode(n);
                        break;
                    }
                }
            }
        }
    }

    private static int Coordinate(float v)
    {
        var c = MathF.Floor(v * InverseCellSize);
        return (int)Math.Clamp(float.IsNaN(c) ? 0 : c, -CoordinateLimit, CoordinateLimit);
    }

    private static int Hash(CellCoord c) => unchecked((c.X * 73856093) ^ (c.Y * 19349663) ^ (c.Z * 83492791));

    private int AllocateNode()
    {
        liveNodes++;
        if (freeNode >= 0)
        {
            var n = freeNode;
            freeNode = nodeNext[n];
            return n;
        }

        if (nodeHighWater == nodeSlot.Length)
        {
            var size = nodeSlot.Length * 2;
            Array.Resize(ref nodeSlot, size);
            Array.Resize(ref nodeNext, size);
            Array.Resize(ref nodeCell, size);
        }

        return nodeHighWater++;
    }

    private void FreeNode(int n)
    {
        liveNodes--;
        nodeSlot[n] = -1;
        nodeNext[n] = freeNode;
        freeNode = n;
    }

    private void Rehash(int buckets)
    {
        heads = new int[buckets];
        Array.Fill(heads, -1);
        mask = buckets - 1;
        for (var n = 0; n < nodeHighWater; n++)
        {
            if (nodeSlot[n] < 0)
            {
                continue;
            }

            var b = Hash(nodeCell[n]) & mask;
            nodeNext[n] = heads[b];
            heads[b] = n;
        }
    }
}
