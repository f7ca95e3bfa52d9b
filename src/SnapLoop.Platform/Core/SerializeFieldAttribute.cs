namespace SnapLoop.Platform.Core;

/// <summary>
/// Marks a non-public field whose value is copied by <see cref="World.Instantiate(SceneObject, Transform?, bool)"/>.
/// Public instance fields are copied anyway; other private fields start from their initialisers.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute
{
}
