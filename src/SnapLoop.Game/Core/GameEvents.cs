namespace SnapLoop.Game.Core;

/// <summary>
/// The game's event objects, made once with the game's data and shared by every scene of one game
/// (each game instance has its own set, so two worlds never hear each other).
/// </summary>
public sealed class GameEvents
{
    public GameEvent OnTrackCompletedEvent { get; } = new("OnTrackCompletedEvent");

    public GameEvent OnCompletedLapEvent { get; } = new("OnCompletedLapEvent");

    public GameEvent OnTrackPieceOverlapEvent { get; } = new("OnTrackPieceOverlapEvent");

    public GameEvent OnLoadedTrackEvent { get; } = new("OnLoadedTrackEvent");

    public GameEvent OnSavedTrackEvent { get; } = new("OnSavedTrackEvent");

    public GameEvent OnStartRacingEvent { get; } = new("OnStartRacingEvent");

    public GameEvent OnPlacedStartPieceEvent { get; } = new("OnPlacedStartPieceEvent");

    public GameEvent OnSelectedCarEvent { get; } = new("OnSelectedCarEvent");

    public GameEvent OnOpenSavedSlotsEvent { get; } = new("OnOpenSavedSlotsEvent");

    public GameEvent OnCarFlyOffTrackEvent { get; } = new("OnCarFlyOffTrackEvent");

    public GameEvent OnRestartLevelEvent { get; } = new("OnRestartLevelEvent");

    public GameEvent OnCompleteLevelEvent { get; } = new("OnCompleteLevelEvent");

    public GameEvent OnUnboxPrizeEvent { get; } = new("OnUnboxPrizeEvent");

    public GameEvent OnGameOverEvent { get; } = new("OnGameOverEvent");

    public GameEvent OnPlayConfettiEvent { get; } = new("OnPlayConfettiEvent");

    /// <summary>The event raised after a box is bought with coins (outside the manager's fifteen).</summary>
    public GameEvent PurchasedItem { get; } = new("PurchasedItem");
}
