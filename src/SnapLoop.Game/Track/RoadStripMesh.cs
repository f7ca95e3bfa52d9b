using System.Numerics;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// A plain road ribbon along a kind's centre line, seen from both sides: the stand-in look of a
/// piece until the modelled meshes take its place.
/// </summary>
public static class RoadStripMesh
{
    private const float Step = 0.25f;

    public static Mesh Build(PieceKind kind)
    {
        var line = kind.Line;
        var segments = Math.Max(1, (int)MathF.Ceiling(line.Length / Step));
        var rows = segments + 1;
        var vertices = new Vector3[rows * 4];
        var normals = new Vector3[rows * 4];
        var uv = new Vector2[rows * 4];
        var triangles = new int[segments * 12];
        var half = PieceKinds.RoadWidth / 2f;
        for (var i = 0; i < rows; i++)
        {
            var f = line.FrameAt(line.Length * i / segments);
            var right = f.Right * half;
            var lift = f.Up * 0.02f;
            var v = i / (float)segments;
            for (var side = 0; side < 2; side++)
            {
                // Two copies of each row, one facing up and one facing down, so the strip shows from both sides.
                var n = side == 0 ? f.Up : -f.Up;
                var b = (i * 4) + (side * 2);
                vertices[b] = f.Position - right + lift;
                vertices[b + 1] = f.Position + right + lift;
                normals[b] = n;
                normals[b + 1] = n;
                uv[b] = new Vector2(0, v);
                uv[b + 1] = new Vector2(1, v);
            }
        }

        var t = 0;
        for (var i = 0; i < segments; i++)
        {
            var a = i * 4;
            var c = (i + 1) * 4;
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

        return new Mesh(kind.Name)
        {
            Vertices = vertices,
            Normals = normals,
            Uv = uv,
            Triangles = triangles,
        };
    }
}
