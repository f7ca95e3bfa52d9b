using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Core;

/// <summary>Listens to its events while it is active and runs its response when any of them is raised.</summary>
public sealed class EventListener : Component
{
    public GameEvent[] Events = [];
    public ResponseAction Response = new();

    public void OnEventRaised() => Response.Invoke();

    protected override void OnEnable()
    {
        foreach (var e in Events)
        {
            e?.Register(this);
        }
    }

    protected override void OnDisable()
    {
        foreach (var e in Events)
        {
            e?.DeRegister(this);
        }
    }
}
