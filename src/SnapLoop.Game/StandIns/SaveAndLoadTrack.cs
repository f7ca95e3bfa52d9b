// Stand-in until the owner's class lands.
using SnapLoop.Game.Core;

namespace SnapLoop.Game.Storage;

/// <summary>The track file manager: only the flag that a saved track has just been loaded.</summary>
public sealed class SaveAndLoadTrack : GameSystem
{
    public static bool isSaveTrackLoaded;
}
