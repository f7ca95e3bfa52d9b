using SnapLoop.Platform.Core;
using SnapLoop.Platform.Physics;

namespace SnapLoop.Game.Cars;

/// <summary>
/// A boost pad: a car body that runs into its trigger gets one push forward, on the physics step
/// after it came in (the trigger is heard after the step's forces were already spent).
/// </summary>
public sealed class BoostSpeed : Component
{
    public const string PadName = "Boost Pad";

    /// <summary>Newton seconds along the car's forward.</summary>
    public float value = 2f;

    public bool appliedForce;

    public Rigidbody? car;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(CarEngine.CarBodyTag))
        {
            return;
        }

        car = other.SceneObject.GetComponentInParent<Rigidbody>();
        appliedForce = true;
    }

    protected override void FixedUpdate()
    {
        if (!appliedForce)
        {
            return;
        }

        if (car.IsAlive())
        {
            car!.AddForce(car.Transform.Forward * value, ForceMode.Impulse);
        }

        appliedForce = false;
    }
}
