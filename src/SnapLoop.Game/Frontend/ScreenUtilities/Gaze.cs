using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Frontend.ScreenUtilities;

/// <summary>
/// The level selection's gaze: the level panel whose object lies straight ahead of this object
/// opens and every other panel shuts. Looking at empty space leaves the panels as they are;
/// looking at something that is no level panel shuts them all.
/// </summary>
public sealed class Gaze : Component
{
    private readonly List<LevelInfoPanel> panels = new();

    public IReadOnlyList<LevelInfoPanel> Panels => panels;

    protected override void Start()
    {
        panels.Clear();
        World.FindObjectsOfType(panels, includeInactive: true);
    }

    protected override void Update()
    {
        if (World.Physics.Raycast(Transform.Position, Transform.Forward, out var hit))
        {
            OpenPanel(hit.SceneObject.GetComponentInChildren<LevelInfoPanel>(includeInactive: true));
        }
    }

    public void OpenPanel(LevelInfoPanel? panel)
    {
        if (panel.IsAlive())
        {
            panel.OpenPanel();
        }

        for (var i = 0; i < panels.Count; i++)
        {
            var other = panels[i];
            if (!ReferenceEquals(other, panel) && other.IsAlive())
            {
                other.ClosePanel();
            }
        }
    }
}
