namespace SnapLoop.Game.Services;

/// <summary>
/// One progression. Each reader states how the two numbers combine: linear (Base + Increment × n)
/// for a piece's income, geometric (Base × Increment^n) for prices, level coins and experience.
/// </summary>
[Serializable]
public sealed class Incremental
{
    public float Base;
    public float Increment;
}
