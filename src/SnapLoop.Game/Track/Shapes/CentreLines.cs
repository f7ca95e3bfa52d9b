using System.Numerics;

namespace SnapLoop.Game.Track.Shapes;

/// <summary>
/// The shapes of the piece kinds, on the board's grid: tile length 4, one height level 1, turns
/// of exactly 90°, so every end sits on the grid with a heading of 0, 90, 180 or 270 degrees.
/// </summary>
public static class CentreLines
{
    public static CentreLine Straight(float length) => new(u => new Vector3(0, 0, length * u));

    /// <summary>
    /// A ramp: rises <paramref name="rise"/> over <paramref name="length"/>, leaving with slope
    /// <paramref name="startSlope"/> and arriving with <paramref name="endSlope"/> (height per unit
    /// forward), so a start, a middle and an end join without a kink.
    /// </summary>
    public static CentreLine Ramp(float length, float rise, float startSlope, float endSlope) =>
        new(u => new Vector3(0, Hermite(u, rise, startSlope * length, endSlope * length), length * u));

    /// <summary>A quarter turn of the given radius to the right (+X) or left (−X), optionally climbing.</summary>
    public static CentreLine QuarterTurn(float radius, bool right, float climb = 0f)
    {
        var side = right ? 1f : -1f;
        return new CentreLine(u =>
        {
            var a = u * MathF.PI / 2f;
            return new Vector3(side * (radius - (radius * MathF.Cos(a))), climb * u, radius * MathF.Sin(a));
        });
    }

    /// <summary>
    /// An S-bend that ends <paramref name="sideways"/> to the side and <paramref name="forward"/>
    /// ahead with the same heading: two equal arcs, the second the first turned about the midpoint.
    /// </summary>
    public static CentreLine SBend(float sideways, float forward)
    {
        // Two arcs of radius r and angle t: sideways = 2r(1 − cos t), forward = 2r sin t.
        var half = MathF.Atan2(MathF.Abs(sideways), forward);
        var angle = 2f * half;
        var radius = forward / (2f * MathF.Sin(angle));
        var side = MathF.Sign(sideways);
        Vector3 Arc(float t) => new(side * radius * (1f - MathF.Cos(t)), 0, radius * MathF.Sin(t));
        var mid = Arc(angle);
        return new CentreLine(u => u <= 0.5f ? Arc(angle * u * 2f) : (2f * mid) - Arc(angle * (1f - u) * 2f));
    }

    /// <summary>
    /// Vertical loops in a row: the road climbs over the top and comes down
    /// <paramref name="shiftPerLoop"/> to the side each time, so it passes beside itself.
    /// </summary>
    public static CentreLine Loops(float length, float radius, int count, float shiftPerLoop)
    {
        var spacing = length / (count + 1);
        var circle = 2f * MathF.PI * radius;
        var total = length + (count * circle);

        // By distance along the road: straight stretches between the loops, a full circle at each.
        (Vector3 Pos, Vector3 Up) At(float s)
        {
            var z = 0f;
            var x = 0f;
            for (var k = 0; k < count; k++)
            {
                var centreZ = spacing * (k + 1);
                var before = centreZ - z;
                if (s <= before)
                {
                    return (new Vector3(x, 0, z + s), Vector3.UnitY);
                }

                s -= before;
                z = centreZ;
                if (s <= circle)
                {
                    var a = s / radius;
                    var lateral = shiftPerLoop * Smooth(a / (2f * MathF.PI));
                    var pos = new Vector3(x + lateral, radius * (1f - MathF.Cos(a)), z + (radius * MathF.Sin(a)));
                    var up = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
                    return (pos, up);
                }

                s -= circle;
                x += shiftPerLoop;
            }

            return (new Vector3(x, 0, z + s), Vector3.UnitY);
        }

        return new CentreLine(u => At(u * total).Pos, (u, _) => At(u * total).Up);
    }

    /// <summary>A full horizontal turn to the right that climbs (or descends) while it turns, between two short straights.</summary>
    public static CentreLine Helix(float radius, float climb, float length)
    {
        var lead = length / 2f;
        var circle = 2f * MathF.PI * radius;
        var total = lead + circle + lead;
        return new CentreLine(u =>
        {
            var s = u * total;
            if (s <= lead)
            {
                return new Vector3(0, 0, s);
            }

            s -= lead;
            if (s <= circle)
            {
                var a = s / radius;
                return new Vector3(radius - (radius * MathF.Cos(a)), climb * Smooth(a / (2f * MathF.PI)), lead + (radius * MathF.Sin(a)));
            }

            s -= circle;
            return new Vector3(0, climb, lead + s);
        });
    }

    /// <summary>
    /// A jump: kicker, a flight over the gap, landing. The car's path is one smooth arc that leaves
    /// and meets the road level, so the piece joins flat track at both ends.
    /// </summary>
    public static CentreLine Jump(float length, float peak) =>
        new(u =>
        {
            var s = MathF.Sin(MathF.PI * u);
            return new Vector3(0, peak * s * s, length * u);
        });

    public static float Hermite(float u, float rise, float m0, float m1)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return ((u3 - (2f * u2) + u) * m0) + (((-2f * u3) + (3f * u2)) * rise) + ((u3 - u2) * m1);
    }

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }
}
