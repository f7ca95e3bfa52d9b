#pragma warning disable RS0030 // This is the one place allowed to own a System.Random.
namespace SnapLoop.Platform.Randomness;

/// <summary>The world's one random source, seeded, so a run can be played again exactly.</summary>
public sealed class RandomSource
{
    private readonly Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>A whole number from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public float Range(float min, float max) => min + ((max - min) * Value);

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => (float)(random.Next(0, 16777217) / 16777216.0);
}
