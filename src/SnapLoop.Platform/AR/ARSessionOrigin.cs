using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.AR;

/// <summary>
/// The root of the AR session: the room, the device camera and the found planes are its
/// children and are measured in metres; <see cref="Scale"/> world units make a metre. Content
/// placed in the world at its own scale therefore looks <see cref="Scale"/> times smaller in the
/// room, which is what makes a board of a few dozen units a toy on a table.
/// </summary>
public sealed class ARSessionOrigin : Component
{
    public const string ObjectName = "AR Session Origin";
    public const float DefaultScale = 100f;

    public Camera? Camera;

    private float scale = DefaultScale;

    /// <summary>World units to one metre of the room.</summary>
    public float Scale
    {
        get => scale;
        set
        {
            scale = MathF.Max(1e-3f, value);
            Transform.LocalScale = new Vector3(scale);
        }
    }

    protected internal override void Awake() => Transform.LocalScale = new Vector3(scale);

    /// <summary>A room point in metres as a world point.</summary>
    public Vector3 RoomToWorld(Vector3 metres) => Transform.TransformPoint(metres);
}
