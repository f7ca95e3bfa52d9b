using System.Numerics;

namespace SnapLoop.Platform.Physics;

/// <summary>A point of a <see cref="WaypointCircuit"/> and the unit direction the circuit runs there.</summary>
public readonly record struct RoutePoint(Vector3 Position, Vector3 Direction);
