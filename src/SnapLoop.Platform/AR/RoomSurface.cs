using System.Numerics;

namespace SnapLoop.Platform.AR;

/// <summary>
/// A horizontal surface of the simulated room that surface detection can find: its centre on the
/// surface (in metres, in the session origin's space) and its extent along x and z.
/// </summary>
public readonly record struct RoomSurface(string Name, Vector3 Center, Vector2 Size);
