using System.Numerics;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Progression;

/// <summary>
/// One level's panel in the level selection: it eases its scale towards open (1, 1, 1) or shut
/// (0, 0, 0), whichever the gaze asked for last. Only the opening and shutting are here; what a
/// tap on an open panel starts belongs with the level selection.
/// </summary>
public sealed class LevelInfoPanel : GameSystem
{
    public const float speed = 6.0f;

    /// <summary>The part that scales open and shut; the panel's own object when not set.</summary>
    public SceneObject? panel;

    public Vector3 desiredScale = Vector3.Zero;
    public bool isUnlocked = true;
    public int Level;

    public bool IsOpen => desiredScale == Vector3.One;

    public void OpenPanel() => desiredScale = Vector3.One;

    public void ClosePanel() => desiredScale = Vector3.Zero;

    protected override void Update()
    {
        var t = Math.Min(1f, Math.Max(0f, Time.DeltaTime * speed));
        var target = panel.IsAlive() ? panel.Transform : Transform;
        var scale = target.LocalScale;
        if (scale != desiredScale)
        {
            target.LocalScale = scale + ((desiredScale - scale) * t);
        }
    }
}
