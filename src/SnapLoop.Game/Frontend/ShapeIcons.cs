using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Frontend;

/// <summary>
/// Paints a white shape on transparency so a tint colours it. The shape is tested per sample on a
/// unit square (y down), 4 × 4 samples a pixel for smooth edges.
/// </summary>
internal static class ShapeIcons
{
    public const int Size = 64;

    private const int Samples = 4;

    public static Picture Paint(string name, Func<float, float, bool> inside)
    {
        var picture = new Picture(Size, Size) { Name = name };
        const float step = 1f / (Size * Samples);
        for (var py = 0; py < Size; py++)
        {
            for (var px = 0; px < Size; px++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        if (inside(((px * Samples) + sx + 0.5f) * step, ((py * Samples) + sy + 0.5f) * step))
                        {
                            hits++;
                        }
                    }
                }

                picture.SetPixel(px, py, new Color32(255, 255, 255, (byte)(hits * 255 / (Samples * Samples))));
            }
        }

        return picture;
    }
}
