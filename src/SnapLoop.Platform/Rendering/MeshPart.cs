using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Rendering;

/// <summary>One mesh placed and tinted, an input to <see cref="MeshBuilder.Merge"/>.</summary>
public readonly record struct MeshPart(Mesh Mesh, Matrix4x4 Transform, Color Color);
