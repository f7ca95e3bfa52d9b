using System.Numerics;

namespace SnapLoop.Platform.Physics;

/// <summary>Where a wheel touches the ground, as of the last physics step.</summary>
public readonly record struct WheelHit(Collider Collider, Vector3 Point, Vector3 Normal, float Force, float ForwardSlip, float SidewaysSlip);
