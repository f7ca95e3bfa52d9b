using System.Numerics;

namespace SnapLoop.Platform.AR;

/// <summary>Where a ray met a detected surface: the plane, the world point and the distance along the ray.</summary>
public readonly record struct ARRaycastHit(ARPlane Plane, Vector3 Point, float Distance);
