using System.Numerics;

namespace SnapLoop.Game.Content.Meshes;

/// <summary>
/// Where the road's cross-section sits at one point of a centre line: the cross-section lies in
/// the plane spanned by <see cref="Right"/> and <see cref="Up"/>, the road runs along <see cref="Forward"/>.
/// </summary>
internal readonly record struct RoadFrame(Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up)
{
    public Vector3 At(float x, float y) => Position + (Right * x) + (Up * y);

    public Vector3 At(float x, float y, float z) => Position + (Right * x) + (Up * y) + (Forward * z);
}
