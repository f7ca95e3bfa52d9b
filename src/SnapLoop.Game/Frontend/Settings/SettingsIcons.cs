using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Frontend.Settings;

/// <summary>
/// The settings icons, drawn once as white shapes on transparency so a tint colours them: the
/// gear of the board's settings button, and a note and a speaker, each with its muted form.
/// </summary>
public static class SettingsIcons
{
    public static Picture Gear() => ShapeIcons.Paint("Gear", static (x, y) =>
    {
        var (dx, dy) = (x - 0.5f, y - 0.5f);
        var r = MathF.Sqrt((dx * dx) + (dy * dy));
        if (r < 0.14f)
        {
            return false;
        }

        // Eight teeth: the rim reaches out where the angle falls on a tooth.
        var turn = (MathF.Atan2(dy, dx) / (2f * MathF.PI) * 8f) + 8f;
        var onTooth = turn - MathF.Floor(turn) < 0.5f;
        return r < (onTooth ? 0.47f : 0.36f);
    });

    public static Picture Note(bool muted) => ShapeIcons.Paint(muted ? "Note Muted" : "Note", (x, y) =>
    {
        if (muted && Slash(x, y))
        {
            return true;
        }

        if (muted && NearSlash(x, y))
        {
            return false;
        }

        // Two heads, their stems and the beam across the stem tops.
        return Ellipse(x, y, 0.30f, 0.74f, 0.12f, 0.09f)
            || Ellipse(x, y, 0.68f, 0.66f, 0.12f, 0.09f)
            || Box(x, y, 0.37f, 0.25f, 0.42f, 0.74f)
            || Box(x, y, 0.75f, 0.17f, 0.80f, 0.66f)
            || (x >= 0.37f && x <= 0.80f && MathF.Abs(y - (0.25f - ((x - 0.37f) * (0.08f / 0.43f)))) < 0.07f);
    });

    public static Picture Speaker(bool muted) => ShapeIcons.Paint(muted ? "Speaker Muted" : "Speaker", (x, y) =>
    {
        var body = Box(x, y, 0.12f, 0.38f, 0.30f, 0.62f);
        var cone = x >= 0.30f && x <= 0.52f && MathF.Abs(y - 0.5f) <= 0.12f + ((x - 0.30f) * (0.20f / 0.22f));
        if (body || cone)
        {
            return true;
        }

        if (muted)
        {
            var (dx, dy) = (x - 0.76f, y - 0.5f);
            var inCross = MathF.Abs(dx) < 0.15f && MathF.Abs(dy) < 0.15f;
            return inCross && (MathF.Abs(dx - dy) < 0.06f || MathF.Abs(dx + dy) < 0.06f);
        }

        // Two sound waves: arcs about the cone's tip, within 50 degrees of level.
        var (wx, wy) = (x - 0.46f, y - 0.5f);
        var r = MathF.Sqrt((wx * wx) + (wy * wy));
        var level = wx > 0f && MathF.Abs(wy) < wx * 1.2f;
        return level && (MathF.Abs(r - 0.22f) < 0.04f || MathF.Abs(r - 0.36f) < 0.04f);
    });

    private static bool Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        var (u, v) = ((x - cx) / rx, (y - cy) / ry);
        return (u * u) + (v * v) <= 1f;
    }

    private static bool Box(float x, float y, float left, float top, float right, float bottom) =>
        x >= left && x <= right && y >= top && y <= bottom;

    /// <summary>The muted mark: a bar from the top left to the bottom right.</summary>
    private static bool Slash(float x, float y) => MathF.Abs(x - y) < 0.05f && x > 0.1f && x < 0.9f;

    /// <summary>A gap either side of the bar, so it reads over the shape it crosses.</summary>
    private static bool NearSlash(float x, float y) => MathF.Abs(x - y) < 0.10f;
}
