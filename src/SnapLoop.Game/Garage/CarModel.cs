using System.Numerics;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Garage;

/// <summary>A showcase car: it turns slowly on the spot and keeps its hologram glow on unless told not to.</summary>
public sealed class CarModel : Component
{
    public const float DegreesPerSecond = 20f;

    public SceneObject? holoEffect;

    /// <summary>Set while something else decides when the glow shows.</summary>
    public bool turnOnEffect;

    protected override void Update()
    {
        Transform.RotateAround(Transform.Position, Vector3.UnitY, Time.DeltaTime * DegreesPerSecond);
        if (holoEffect.IsAlive() && !holoEffect.ActiveSelf && !turnOnEffect)
        {
            holoEffect.SetActive(true);
        }
    }
}
