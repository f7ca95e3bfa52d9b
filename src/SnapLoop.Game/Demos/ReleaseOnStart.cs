using SnapLoop.Game.Cars;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Demos;

/// <summary>Starts the race of the physics car it sits on as soon as the car has stood for its first frame.</summary>
public sealed class ReleaseOnStart : Component
{
    private int frames;

    protected override void Update()
    {
        if (++frames == 2 && SceneObject.GetComponent<CarEngine>() is { } car)
        {
            car.OnStartRacingOLD();
            Enabled = false;
        }
    }
}
