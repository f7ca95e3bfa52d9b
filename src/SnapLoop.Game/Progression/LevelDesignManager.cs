using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Progression;

/// <summary>
/// The level designer's choice of piece: the template its next tap on a snap point lays, as the
/// piece toggles set it. Laying the piece on a tapped snap point is the designer's own work.
/// </summary>
public sealed class LevelDesignManager : GameSystem
{
    public SceneObject? currentTrackPiece;

    public void ActiveToggle(SceneObject t) => currentTrackPiece = t;

    public void Undo() => gameManager?.Undo();
}
