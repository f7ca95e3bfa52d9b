namespace SnapLoop.Platform.Physics;

/// <summary>The spring of a wheel's suspension: newtons per metre of compression, and newton seconds per metre of its speed.</summary>
public struct SuspensionSpring
{
    public float spring;
    public float damper;

    public SuspensionSpring(float spring, float damper)
    {
        this.spring = spring;
        this.damper = damper;
    }
}
