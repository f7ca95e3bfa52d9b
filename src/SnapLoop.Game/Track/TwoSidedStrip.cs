using System.Numerics;
using SnapLoop.Game.Track.Shapes;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>
/// Flat bands that follow a centre line a little above it, seen from both sides: every row has
/// one pair of vertices facing up and one facing down for each band. Each band runs from
/// <c>Near</c> to <c>Far</c> across the line (negative to the left); its texture runs 0 to 1 across
/// and 0 to 1 along.
/// </summary>
public static class TwoSidedStrip
{
    private const float Step = 0.25f;

    public static Mesh Build(string name, CentreLine line, ReadOnlySpan<(float Near, float Far)> bands, float lift)
    {
        ArgumentNullException.ThrowIfNull(line);
        var segments = Math.Max(1, (int)MathF.Ceiling(line.Length / Step));
        var rows = segments + 1;
        var perRow = bands.Length * 4;
        var vertices = new Vector3[rows * perRow];
        var normals = new Vector3[rows * perRow];
        var uv = new Vector2[rows * perRow];
        var triangles = new int[segments * bands.Length * 12];
        var t = 0;
        for (var i = 0; i < rows; i++)
        {
            var f = line.FrameAt(line.Length * i / segments);
            var right = f.Right;
            var up = f.Up * lift;
            var v = i / (float)segments;
            for (var band = 0; band < bands.Length; band++)
            {
                var (near, far) = bands[band];
                for (var side = 0; side < 2; side++)
                {
                    var b = (i * perRow) + (band * 4) + (side * 2);
                    vertices[b] = f.Position + (right * near) + up;
                    vertices[b + 1] = f.Position + (right * far) + up;
                    normals[b] = side == 0 ? f.Up : -f.Up;
                    normals[b + 1] = normals[b];
                    uv[b] = new Vector2(0, v);
                    uv[b + 1] = new Vector2(1, v);
                }

                if (i == segments)
                {
                    continue;
                }

                var a = (i * perRow) + (band * 4);
                var c = ((i + 1) * perRow) + (band * 4);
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

        return new Mesh(name)
        {
            Vertices = vertices,
            Normals = normals,
            Uv = uv,
            Triangles = triangles,
        };
    }
}
