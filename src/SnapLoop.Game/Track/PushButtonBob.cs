using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Track;

/// <summary>The push button's idle bob: its cap rises and sinks a little, inviting a tap. Switched off when the button is pressed.</summary>
public sealed class PushButtonBob : Component
{
    public float height = 0.06f;
    public float period = 0.9f;

    private float phase;

    protected override void OnEnable() => phase = 0f;

    protected override void Update()
    {
        if (Transform.ChildCount == 0)
        {
            return;
        }

        phase += Time.DeltaTime;
        var cap = Transform.GetChild(0);
        cap.LocalPosition = cap.LocalPosition with { Y = height * MathF.Sin(phase * MathF.Tau / period) };
    }
}
