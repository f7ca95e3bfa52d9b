/*
 * Gives scene code one object through which to reach and raise the shared events. Assign copies
 * references from a GameEvents set into the fields, while Invoke ignores the fields and raises
 * whichever event it is handed, returning once the listeners' responses have been invoked.
 * Listeners register on the event objects themselves, not here.
 */
namespace SnapLoop.Game.Core;

/// <summary>Holds the fifteen events of the build-race-reward flow; controls raise them through <see cref="Invoke"/>.</summary>
public sealed class EventsManager : GameSystem
{
    /// <summary>
    /// Null, like the fields below, until Assign or a direct write fills it.
    /// </summary>
    public GameEvent? OnTrackCompletedEvent;
    public GameEvent? OnCompletedLapEvent;
    public GameEvent? OnTrackPieceOverlapEvent;
    public GameEvent? OnLoadedTrackEvent;
    public GameEvent? OnSavedTrackEvent;
    public GameEvent? OnStartRacingEvent;
    public GameEvent? OnPlacedStartPieceEvent;
    public GameEvent? OnSelectedCarEvent;
    public GameEvent? OnOpenSavedSlotsEvent;
    public GameEvent? OnCarFlyOffTrackEvent;
    public GameEvent? OnRestartLevelEvent;
    public GameEvent? OnCompleteLevelEvent;
    public GameEvent? OnUnboxPrizeEvent;
    public GameEvent? OnGameOverEvent;
    public GameEvent? OnPlayConfettiEvent;

    /// <summary>
    /// The argument must not be null, but it need not come from a field: PurchasedItem works too.
    /// </summary>
    public void Invoke(GameEvent gameEvent) => gameEvent.Raise();

    /// <summary>Points the fifteen fields at a set of event objects.</summary>
    public void Assign(GameEvents events)
    {
        // Only references are copied, so assigning another set later leaves listeners registered
        // on the earlier objects.
        OnTrackCompletedEvent = events.OnTrackCompletedEvent;
        OnCompletedLapEvent = events.OnCompletedLapEvent;
        OnTrackPieceOverlapEvent = events.OnTrackPieceOverlapEvent;
        OnLoadedTrackEvent = events.OnLoadedTrackEvent;
        OnSavedTrackEvent = events.OnSavedTrackEvent;
        OnStartRacingEvent = events.OnStartRacingEvent;
        OnPlacedStartPieceEvent = events.OnPlacedStartPieceEvent;
        OnSelectedCarEvent = events.OnSelectedCarEvent;
        OnOpenSavedSlotsEvent = events.OnOpenSavedSlotsEvent;
        OnCarFlyOffTrackEvent = events.OnCarFlyOffTrackEvent;
        OnRestartLevelEvent = events.OnRestartLevelEvent;
        OnCompleteLevelEvent = events.OnCompleteLevelEvent;
        OnUnboxPrizeEvent = events.OnUnboxPrizeEvent;
        OnGameOverEvent = events.OnGameOverEvent;
        OnPlayConfettiEvent = events.OnPlayConfettiEvent;
    }
}
