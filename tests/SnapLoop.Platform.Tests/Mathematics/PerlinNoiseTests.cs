/*
 * Samples PerlinNoise along a slanted line and at chosen points to check its range, smoothness,
 * repeatability and variety. It relies on properties of the noise, not on stored values.
 */
using SnapLoop.Platform.Mathematics;

namespace SnapLoop.Platform.Tests.Mathematics;

public class PerlinNoiseTests
{
    [Fact]
    public void Noise_stays_in_zero_to_one_is_one_half_on_the_lattice_and_varies_smoothly_between()
    {
        // The extremes start at the opposite ends of the range, so the first samples replace them.
        var low = 1f;
        var high = 0f;
        for (var i = 0; i < 4000; i++)
        {
            var x = i * 0.0137f;
            var y = 37.5f + (i * 0.0071f);
            var n = PerlinNoise.Noise(x, y);
            low = MathF.Min(low, n);
            high = MathF.Max(high, n);
            Assert.True(MathF.Abs(n - PerlinNoise.Noise(x + 0.001f, y)) < 0.01f, $"a jump at ({x}, {y})");
        }

        Assert.InRange(low, 0f, 0.3f);
        Assert.InRange(high, 0.7f, 1f);
        Assert.Equal(0.5f, PerlinNoise.Noise(3f, 7f));
        // Covers a negative coordinate and a large one, which must also give one half at whole
        // numbers.
        Assert.Equal(0.5f, PerlinNoise.Noise(-12f, 250f));
    }

    [Fact]
    public void The_same_point_gives_the_same_value_and_nearby_lattice_cells_differ()
    {
        Assert.Equal(PerlinNoise.Noise(1.25f, 42.7f), PerlinNoise.Noise(1.25f, 42.7f));
        var distinct = new HashSet<float>();
        for (var i = 0; i < 16; i++)
        {
            // The offset within the cell stays the same, so differing values can only come from
            // the cells themselves.
            distinct.Add(PerlinNoise.Noise(i + 0.3f, 0.7f));
        }

        Assert.True(distinct.Count > 8, "the gradients vary from cell to cell");
    }
}
