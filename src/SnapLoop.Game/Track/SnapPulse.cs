using SnapLoop.Platform.Core;
using SnapLoop.Platform.Rendering;

namespace SnapLoop.Game.Track;

/// <summary>Makes the "will snap" outline beat gently while it is shown, so it reads as live rather than as part of the track.</summary>
public sealed class SnapPulse : Component
{
    /// <summary>Beats per second.</summary>
    public float rate = 1.6f;

    public float minAlpha = 0.45f;
    public float maxAlpha = 0.95f;

    private MeshRenderer? meshRenderer;
    private float phase;

    protected override void OnEnable() => phase = 0f;

    protected override void Update()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer?.Material is not { } material)
        {
            return;
        }

        phase += Time.DeltaTime * rate;
        if (phase > 1f)
        {
            phase -= MathF.Floor(phase);
        }

        var beat = 0.5f + (0.5f * MathF.Cos(phase * 2f * MathF.PI));
        var c = material.Color;
        material.Color = new Color(c.R, c.G, c.B, minAlpha + ((maxAlpha - minAlpha) * beat));
    }
}
