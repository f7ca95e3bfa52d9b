using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Slots;

/// <summary>The board's track screens: the saved-slot list and the track deck, one shown at a time.</summary>
public sealed class SlotsMenu : Component
{
    public SceneObject? savedSlots;

    public SceneObject? trackDeck;

    public void OpenSavedSlots()
    {
        trackDeck?.SetActive(false);
        savedSlots?.SetActive(true);
    }

    public void OpenTrackDeck()
    {
        savedSlots?.SetActive(false);
        trackDeck?.SetActive(true);
    }

    public void CloseAll()
    {
        savedSlots?.SetActive(false);
        trackDeck?.SetActive(false);
    }
}
