using System.Numerics;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Platform.AR;

/// <summary>
/// Light estimation for the simulated room: the brighter the part of the room in view (the window
/// most of all), the brighter the estimate, and the scene's ambient and key light follow it, the
/// way an estimate from a camera image lights virtual objects to match the room.
/// </summary>
public sealed class ARLightEstimation : Component
{
    public Camera? Camera;

    public Light? KeyLight;

    /// <summary>The window's centre in the room, metres; looking towards it raises the estimate.</summary>
    public Vector3 WindowInRoom = new(-0.9f, 1.6f, 3f);

    public ARSessionOrigin? Origin;

    public Color BaseAmbient = new(0.6f, 0.6f, 0.62f);

    public float BaseIntensity = 0.75f;

    /// <summary>The last estimate: 1 is the room's ordinary brightness.</summary>
    public float Brightness { get; private set; } = 1f;

    /// <summary>A warm or cool cast of the room's light, as a colour to multiply with.</summary>
    public Color ColorCorrection { get; private set; } = Color.White;

    protected internal override void LateUpdate()
    {
        if (Camera is null || Origin is null)
        {
            return;
        }

        var eye = Camera.Transform.Position;
        var toWindow = Vector3.Normalize(Origin.RoomToWorld(WindowInRoom) - eye);
        var facing = Vector3.Dot(Camera.Transform.Forward, toWindow);
        var target = 0.9f + (0.25f * MathF.Max(0f, facing));

        // Estimates settle over a few frames rather than jumping with every turn.
        Brightness += (target - Brightness) * MathF.Min(1f, Time.DeltaTime * 4f);
        var warmth = 0.04f * MathF.Max(0f, -facing);
        ColorCorrection = new Color(1f + warmth, 1f, 1f - warmth);
        var b = Brightness;
        var c = ColorCorrection;
        World.Graphics.AmbientColor = new Color(BaseAmbient.R * b * c.R, BaseAmbient.G * b * c.G, BaseAmbient.B * b * c.B);
        if (KeyLight.IsAlive())
        {
            KeyLight.Intensity = BaseIntensity * b;
        }
    }
}
