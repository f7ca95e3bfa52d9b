using SnapLoop.Game.Progression;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.UI;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// On the desktop the pointer is where the player looks: the level panel under it opens and every
/// other one shuts. Away from every panel, all are shut, so a tap on nothing starts nothing.
/// </summary>
public sealed class LevelGaze : Component
{
    public LevelInfoPanel[] panels = [];

    /// <summary>The panel looked at now, if any.</summary>
    public LevelInfoPanel? LookedAt { get; private set; }

    protected override void Update()
    {
        var hovered = UiSystem.For(World).Hovered;
        var looked = hovered?.GetComponentInParent<LevelInfoPanel>();
        LookedAt = looked;
        foreach (var p in panels)
        {
            if (!p.IsAlive())
            {
                continue;
            }

            if (ReferenceEquals(p, looked))
            {
                p.OpenPanel();
            }
            else
            {
                p.ClosePanel();
            }
        }
    }
}
