using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Cars;

/// <summary>A needle that shows the physics car's speed in km/h, swinging from <see cref="ZERO_SPEED_ANGLE"/> at rest to <see cref="MAX_SPEED_ANGLE"/> at <see cref="speedMax"/>.</summary>
public sealed class Speedometer : Component
{
    public float MAX_SPEED_ANGLE = -20f;

    public float ZERO_SPEED_ANGLE = 200f;

    public int labelAmount = 8;

    public Transform? needleTranform;

    public Transform? speedLabelTemplateTransform;

    public float speedMax = 50f;

    /// <summary>Kilometres per hour, within 0..<see cref="speedMax"/>.</summary>
    public float speed;

    public CarEngine? car;

    /// <summary>The needle's angle about the screen axis for a speed in km/h.</summary>
    public float AngleFor(float kmh) =>
        ZERO_SPEED_ANGLE - ((ZERO_SPEED_ANGLE - MAX_SPEED_ANGLE) * Math.Clamp(kmh, 0f, speedMax) / speedMax);

    protected override void Awake()
    {
        if (speedLabelTemplateTransform.IsAlive())
        {
            speedLabelTemplateTransform!.SceneObject.SetActive(false);
        }

        if (car.IsAlive())
        {
            return;
        }

        foreach (var tagged in World.FindObjectsWithTag(CarTemplates.PlayerTag))
        {
            if (tagged.GetComponent<CarEngine>() is { } engine)
            {
                car = engine;
                break;
            }
        }
    }

    protected override void Update()
    {
        if (!car.IsAlive() || car!.rb is not { } body)
        {
            return;
        }

        speed = Math.Clamp(body.velocity.Length() * 3.6f, 0f, speedMax);
        if (needleTranform.IsAlive())
        {
            needleTranform!.LocalEulerAngles = new System.Numerics.Vector3(0f, 0f, AngleFor(speed));
        }
    }
}
