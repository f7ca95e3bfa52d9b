using System.Numerics;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// The "will snap" outline of a kind: a glowing band along each side of the road, just outside
/// the kerbs, following the centre line. It frames the held piece where it will be laid without
/// covering any of it, so the player sees both what is dropped and that it will take.
/// </summary>
public static class SnapOutlineMesh
{
    private const float Step = 0.25f;
    private const float Inner = (PieceKinds.TrackWidth / 2f) + 0.08f;
    private const float Outer = Inner + 0.3f;
    private const float Lift = 0.12f;

    public static Mesh Build(PieceKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        var line = kind.Line;
        var segments = Math.Max(1, (int)MathF.Ceiling(line.Length / Step));
        var rows = segments + 1;

        // Per row and band: two vertices facing up, two facing down, so the band shows from both sides.
        var vertices = new Vector3[rows * 8];
        var normals = new Vector3[rows * 8];
        var triangles = new int[segments * 24];
        var t = 0;
        for (var i = 0; i < rows; i++)
        {
            var f = line.FrameAt(line.Length * i / segments);
            var right = f.Right;
            var up = f.Up * Lift;
            for (var band = 0; band < 2; band++)
            {
                var (near, far) = band == 0 ? (-Outer, -Inner) : (Inner, Outer);
                for (var side = 0; side < 2; side++)
                {
                    var b = (i * 8) + (band * 4) + (side * 2);
                    vertices[b] = f.Position + (right * near) + up;
                    vertices[b + 1] = f.Position + (right * far) + up;
                    normals[b] = side == 0 ? f.Up : -f.Up;
                    normals[b + 1] = normals[b];
                }

                if (i == segments)
                {
                    continue;
                }

                var a = (i * 8) + (band * 4);
                var c = ((i + 1) * 8) + (band * 4);
                triangles[t++] = a;
                triangles[t++] = c;
                triangles[t++] = a + 1;
                triangles[t++] = a + 1;
                triangles[t++] = c;
                triangles[t++] = c + 1;
                triangles[t++] = a + 2;
                triangles[t++] = a + 3;
                triangles[t++] = c + 2;
                triangles[t++] = a + 3;
                triangles[t++] = c + 3;
                triangles[t++] = c + 2;
            }
        }

        return new Mesh(kind.Name + " Snap Outline")
        {
            Vertices = vertices,
            Normals = normals,
            Triangles = triangles,
        };
    }
}
