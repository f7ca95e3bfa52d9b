using SnapLoop.Platform.Physics;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track.Shapes;

/// <summary>
/// The solid road of each piece kind for wheels and car bodies: the triangles of the very mesh
/// the kind draws (deck, kerbs, loops, tunnel covers, jump lips), so a car drives on what the
/// player sees. Built once per kind and shared by every piece and preview of it.
/// </summary>
public static class PieceColliders
{
    /// <summary>The child of a piece that carries its solid road.</summary>
    public const string SurfaceName = "Road Surface";

    /// <summary>
    /// How far the solid road stands over the deck it is made from. A flat deck lies on the board's
    /// ground, and a wheel's ray meeting both at one height could read the ground's slippery grip
    /// instead of the road's; a few millimetres up, the road is always met first.
    /// </summary>
    public const float SurfaceLift = 0.005f;

    /// <summary>Grippy toy tyres on plastic road: a wheel's friction stiffness comes from here.</summary>
    public static readonly PhysicMaterial Road = new("Road", 2f, 1.6f);

    private static readonly Dictionary<Mesh, TriangleMesh> Cache = new(ReferenceEqualityComparer.Instance);
    private static readonly Lock CacheLock = new();

    public static TriangleMesh For(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        lock (CacheLock)
        {
            if (!Cache.TryGetValue(mesh, out var triangles))
            {
                triangles = new TriangleMesh(mesh.Vertices, mesh.Triangles);
                Cache.Add(mesh, triangles);
            }

            return triangles;
        }
    }
}
