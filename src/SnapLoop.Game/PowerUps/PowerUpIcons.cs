using SnapLoop.Game.Frontend;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.PowerUps;

/// <summary>
/// The offer's two icons, drawn once as white shapes on transparency so the image's colour tints
/// them: a coin (a disc inside a ring) for the coin offers and a lightning bolt for the speed.
/// </summary>
public static class PowerUpIcons
{
    private static readonly float[] BoltX = [0.60f, 0.20f, 0.46f, 0.36f, 0.80f, 0.54f, 0.70f];
    private static readonly float[] BoltY = [0.04f, 0.56f, 0.56f, 0.96f, 0.40f, 0.40f, 0.04f];

    public static Picture Coin() => ShapeIcons.Paint("Coin", static (x, y) =>
    {
        var (dx, dy) = (x - 0.5f, y - 0.5f);
        var r = MathF.Sqrt((dx * dx) + (dy * dy));

        // The gap between the face and the rim is what makes a disc read as a coin.
        return r < 0.47f && (r < 0.31f || r > 0.37f);
    });

    public static Picture Bolt() => ShapeIcons.Paint("Bolt", static (x, y) => InsidePolygon(BoltX, BoltY, x, y));

    private static bool InsidePolygon(float[] xs, float[] ys, float x, float y)
    {
        var inside = false;
        for (int i = 0, j = xs.Length - 1; i < xs.Length; j = i++)
        {
            if ((ys[i] > y) != (ys[j] > y) && x < ((xs[j] - xs[i]) * (y - ys[i]) / (ys[j] - ys[i])) + xs[i])
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
