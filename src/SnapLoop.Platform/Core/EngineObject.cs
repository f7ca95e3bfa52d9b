namespace SnapLoop.Platform.Core;

/// <summary>
/// Common base of everything that lives in a world and can be destroyed: scene objects and their
/// components. A reference to a destroyed object still points at the .NET object, so game code asks
/// <see cref="EngineObjectExtensions.IsAlive"/> wherever it tests whether something "exists".
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyQueued;

    /// <summary>The object's name; for a component, the name of its scene object.</summary>
    public abstract string Name { get; set; }

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;
}
