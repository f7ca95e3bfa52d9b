/*
 * Turns meshes into pixels on the CPU by way of clip space and screen space. DrawMesh transforms
 * and shades a triangle, ClipNear cuts it into a polygon, and RasterizeTriangle takes that polygon
 * as a fan of triangles, tests their pixels against the depth buffer and writes the picture. The
 * corner arrays are reused between triangles, so an instance can serve one draw at a time. Depth
 * has to be cleared before the first draw, and opaque meshes have to come before see-through ones.
 */
using System.Numerics;
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Rendering;

/// <summary>
/// Triangles into a picture on the CPU, for previews and screenshots without a GPU: a depth
/// buffer, back faces culled, each face lit flat (ambient plus one directional light), see-through
/// faces blended without writing depth. Textures are not sampled; a textured face shows its colour.
/// </summary>
public sealed class SoftwareRasterizer
{
    /// <summary>
    /// One z / w value a pixel, row by row, smaller being nearer. A new array holds 0 rather than
    /// infinity, so until a clear has run only z below 0 passes the test.
    /// </summary>
    private readonly float[] depth;
    private readonly Vector4[] clipIn = new Vector4[3];
    private readonly Vector3[] worldIn = new Vector3[3];
    private readonly Vector4[] clipped = new Vector4[4];

    public SoftwareRasterizer(int width, int height)
    {
        Target = new Picture(width, height);
        depth = new float[width * height];
    }

    public Picture Target { get; }

    public int Width => Target.Width;

    public int Height => Target.Height;

    /// <summary>Direction the light travels, world space.</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f));

    public Color LightColor { get; set; } = Color.White;

    public Color Ambient { get; set; } = new(0.45f, 0.47f, 0.52f);

    /// <summary>Pixel rectangle drawn into (top-left origin); the whole target by default.</summary>
    public RectF Viewport { get; set; }

    /// <summary>
    /// Runs on over the life of the instance. It counts triangles after near clipping, so one cut
    /// into a quad adds two, and one that faces the viewer outside the viewport still counts.
    /// </summary>
    public int TrianglesDrawn { get; private set; }

    public void Clear(Color32 color)
    {
        Target.Fill(color);
        ClearDepth();
    }

    public void ClearDepth() => Array.Fill(depth, float.PositiveInfinity);

    /// <summary>Fills part of the colour buffer (and resets its depth), as a camera's clear does in its viewport.</summary>
    public void Clear(RectF area, Color32 color, bool clearColor)
    {
        // The near edges are cut down and the far edges rounded up, so partly covered pixels are
        // cleared too: X from 10.4 to 20.2 clears columns 10 to 20.
        int x0 = Math.Max(0, (int)area.X), y0 = Math.Max(0, (int)area.Y);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(area.XMax)), y1 = Math.Min(Height, (int)MathF.Ceiling(area.YMax));
        var p = Target.Pixels;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var i = (y * Width) + x;
                depth[i] = float.PositiveInfinity;
                if (clearColor)
                {
                    p[i * 4] = color.R;
                    p[(i * 4) + 1] = color.G;
                    p[(i * 4) + 2] = color.B;
                    p[(i * 4) + 3] = color.A;
                }
            }
        }

        Target.MarkChanged();
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, in Matrix4x4 viewProjection, Material material)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var vp = Viewport.Width > 0 ? Viewport : new RectF(0, 0, Width, Height);
        var mvp = model * viewProjection;
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var colors = mesh.Colors;
        var light = Vector3.Normalize(LightDirection);
        var baseColor = material.Color;
        var mirrored = model.GetDeterminant() < 0f;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = v[t[i + k]];
                clipIn[k] = Vector4.Transform(new Vector4(p, 1f), mvp);
                worldIn[k] = Vector3.Transform(p, model);
            }

            var faceNormal = Vector3.Cross(worldIn[1] - worldIn[0], worldIn[2] - worldIn[0]);
            // A negative determinant reverses the winding in world space, so the cross product
            // points the opposite way and is turned round again.
            if (mirrored)
            {
                faceNormal = -faceNormal;
            }

            var len = faceNormal.Length();
            faceNormal = len > 1e-20f ? faceNormal / len : Vector3.UnitY;
            var color = baseColor;
            if (colors.Length > 0)
            {
                var c0 = colors[t[i]].ToColor();
                var c1 = colors[t[i + 1]].ToColor();
                var c2 = colors[t[i + 2]].ToColor();
                color *= new Color((c0.R + c1.R + c2.R) / 3f, (c0.G + c1.G + c2.G) / 3f, (c0.B + c1.B + c2.B) / 3f, (c0.A + c1.A + c2.A) / 3f);
            }

            if (!material.Unlit)
            {
                // The light direction points away from the light, hence the minus: a normal of (0,
                // 1, 0) under light (0, -1, 0) gives 1, and faces turned away give 0.
                var diffuse = MathF.Max(0f, -Vector3.Dot(faceNormal, light));
                color = new Color(
                    color.R * (Ambient.R + (LightColor.R * diffuse)),
                    color.G * (Ambient.G + (LightColor.G * diffuse)),
                    color.B * (Ambient.B + (LightColor.B * diffuse)),
                    color.A);
            }

            var n = ClipNear();
            if (n < 3)
            {
                continue;
            }

            // Corner 0 is shared by the fan: four corners give (0, 1, 2) and (0, 2, 3), both with
            // the winding of the uncut triangle.
            for (var k = 1; k + 1 < n; k++)
            {
                RasterizeTriangle(clipped[0], clipped[k], clipped[k + 1], color, material.Transparent, vp);
            }
        }
    }

    /// <summary>Cuts the triangle in <see cref="clipIn"/> by the near plane (z ≥ −w) into a polygon of up to four corners.</summary>
    private int ClipNear()
    {
        var count = 0;
        for (var k = 0; k < 3; k++)
        {
            var a = clipIn[k];
            var b = clipIn[(k + 1) % 3];
            // The sums are signed distances from the near plane. With da = 3 and db = -1 the cut
            // lies 3 / 4 of the way from a to b.
            var da = a.Z + a.W;
            var db = b.Z + b.W;
            if (da >= 0f)
            {
                clipped[count++] = a;
            }

            if ((da >= 0f) != (db >= 0f))
            {
                clipped[count++] = Vector4.Lerp(a, b, da / (da - db));
            }
        }

        return count;
    }

    private void RasterizeTriangle(Vector4 a, Vector4 b, Vector4 c, Color color, bool blend, RectF vp)
    {
        // Guards the division by w in ToScreen.
        if (a.W <= 1e-6f || b.W <= 1e-6f || c.W <= 1e-6f)
        {
            return;
        }

        var pa = ToScreen(a, vp);
        var pb = ToScreen(b, vp);
        var pc = ToScreen(c, vp);

        // Front faces wind clockwise as the viewer sees them; on a y-down screen that is a positive area.
        var area = Edge(pa, pb, pc);
        if (area <= 0f)
        {
            return;
        }

        TrianglesDrawn++;
        // The box of pixels to test is inclusive at both ends and kept inside both the viewport
        // and the target, so the loops below need no bounds check.
        var minX = Math.Max((int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))), Math.Max(0, (int)vp.X));
        var maxX = Math.Min((int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))), Math.Min(Width, (int)MathF.Ceiling(vp.XMax)) - 1);
        var minY = Math.Max((int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))), Math.Max(0, (int)vp.Y));
        var maxY = Math.Min((int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))), Math.Min(Height, (int)MathF.Ceiling(vp.YMax)) - 1);
        if (minX > maxX || minY > maxY)
        {
            return;
        }

        var c32 = color.ToColor32();
        var alpha = Math.Clamp(color.A, 0f, 1f);
        var pixels = Target.Pixels;
        for (var y = minY; y <= maxY; y++)
        {
            for (var x = minX; x <= maxX; x++)
            {
                var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                var w0 = Edge(pb, pc, p);
                var w1 = Edge(pc, pa, p);
                var w2 = Edge(pa, pb, p);
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }

                // The three weights add up to area, so this is a weighted mean of the corner
                // depths; z / w runs linearly over the screen and needs no perspective correction.
                var z = ((w0 * pa.Z) + (w1 * pb.Z) + (w2 * pc.Z)) / area;
                // Only the near plane is cut as geometry; the far plane is applied here, pixel by
                // pixel.
                if (z < -1f || z > 1f)
                {
                    continue;
                }

                var di = (y * Width) + x;
                if (z >= depth[di])
                {
                    continue;
                }

                var o = di * 4;
                // A blended pixel is tested against depth but writes none, and keeps the target's
                // alpha. An opaque mesh drawn later behind it would therefore cover it.
                if (blend)
                {
                    pixels[o] = Mix(pixels[o], c32.R, alpha);
                    pixels[o + 1] = Mix(pixels[o + 1], c32.G, alpha);
                    pixels[o + 2] = Mix(pixels[o + 2], c32.B, alpha);
                }
                else
                {
                    depth[di] = z;
                    pixels[o] = c32.R;
                    pixels[o + 1] = c32.G;
                    pixels[o + 2] = c32.B;
                    pixels[o + 3] = 255;
                }
            }
        }

        Target.MarkChanged();
    }

    private static byte Mix(byte under, byte over, float alpha) => (byte)Math.Clamp((int)MathF.Round((under * (1f - alpha)) + (over * alpha)), 0, 255);

    /// <summary>
    /// Maps -1..1 to the viewport and turns y over: x = 0.5 in a viewport 200 wide at X 0 lands on
    /// 150, and y = 1 on the top edge.
    /// </summary>
    private static Vector3 ToScreen(Vector4 clip, RectF vp) => new(
        vp.X + (((clip.X / clip.W) + 1f) * 0.5f * vp.Width),
        vp.Y + ((1f - (clip.Y / clip.W)) * 0.5f * vp.Height),
        clip.Z / clip.W);

    /// <summary>
    /// Twice the signed area of a, b, p: (0, 0), (4, 0), (0, 3) gives 12. For the sides of a front
    /// face it is zero or more while p is inside.
    /// </summary>
    private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
}
