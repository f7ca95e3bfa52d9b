namespace SnapLoop.Game.Analytics;

/// <summary>
/// The names of today's featured car and track piece, which the store events carry. The offer
/// feeds answer it; until one is given the names are empty.
/// </summary>
public interface IFeaturedItemNames
{
    string CarName { get; }

    string TrackPieceName { get; }

    string TrackPieceThemeName { get; }
}
