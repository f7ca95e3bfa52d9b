using SnapLoop.Game.Core;

namespace SnapLoop.Game.Storage;

/// <summary>The track file manager's flag that a saved track has just been loaded; saving and loading come with the saved tracks.</summary>
public sealed class SaveAndLoadTrack : GameSystem
{
    /// <summary>Cleared by <see cref="ClassWideState.Reset"/> when a world starts.</summary>
    public static bool isSaveTrackLoaded;

    /// <summary>
    /// The closed-track panel's save control. No file is written yet: the track is completed and
    /// counted as saved, so the flow that follows a save runs.
    /// </summary>
    public void SaveToXML()
    {
        var events = eventsManager;
        events?.OnTrackCompletedEvent?.Raise();
        events?.OnSavedTrackEvent?.Raise();
    }
}
