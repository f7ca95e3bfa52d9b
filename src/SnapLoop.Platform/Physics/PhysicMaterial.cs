namespace SnapLoop.Platform.Physics;

/// <summary>The surface a collider offers: how much grip a wheel finds on it. Shared by every collider that names it.</summary>
public sealed class PhysicMaterial
{
    /// <summary>What a collider without a material offers.</summary>
    public const float DefaultFriction = 0.6f;

    public PhysicMaterial(string name = "", float staticFriction = DefaultFriction, float dynamicFriction = DefaultFriction)
    {
        this.name = name;
        this.staticFriction = staticFriction;
        this.dynamicFriction = dynamicFriction;
    }

    public string name;

    public float staticFriction;

    public float dynamicFriction;
}
