using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>
/// One piece choice of the level designer: it joins its parent's toggle group, and whenever its
/// toggle changes (on or off) the designer's next piece becomes <see cref="trackPiece"/>.
/// </summary>
public sealed class MyToggle : Component
{
    public SceneObject? trackPiece;

    private Toggle? toggle;
    private Action<bool>? changed;

    protected override void Start()
    {
        toggle = GetComponent<Toggle>();
        if (toggle is null)
        {
            return;
        }

        if (Transform.Parent?.SceneObject.GetComponent<ToggleGroup>() is { } group)
        {
            toggle.group = group;
        }

        changed ??= OnToggleChanged;
        toggle.onValueChanged.AddListener(changed);
    }

    private void OnToggleChanged(bool isOn)
    {
        if (World.FindObjectOfType<LevelDesignManager>() is { } designer)
        {
            designer.currentTrackPiece = trackPiece;
        }
    }
}
