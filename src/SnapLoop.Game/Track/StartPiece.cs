using SnapLoop.Game.Core;
using SnapLoop.Platform;

namespace SnapLoop.Game.Track;

/// <summary>
/// The first piece of every track, placed with the board. It carries a <see cref="TrackPiece"/>
/// as well, whose snap points give the first open-end markers.
/// </summary>
public sealed class StartPiece : GameSystem
{
    /// <summary>The pusher's animation (bool parameter "push"); set in the scene.</summary>
    public SceneObject? pushingAnimator;

    /// <summary>The push button with its animated parts and label; set in the scene.</summary>
    public SceneObject? button;
}
