using System.Numerics;

namespace SnapLoop.Game.Track.Shapes;

/// <summary>A point of a centre line with the road's forward and up directions there (piece frame).</summary>
public readonly record struct CentreLineFrame(Vector3 Position, Vector3 Forward, Vector3 Up)
{
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));
}
