namespace SnapLoop.Game.Analytics;

/// <summary>No offer feed yet: every featured name is empty.</summary>
public sealed class NoFeaturedItems : IFeaturedItemNames
{
    public static readonly NoFeaturedItems Instance = new();

    private NoFeaturedItems()
    {
    }

    public string CarName => string.Empty;

    public string TrackPieceName => string.Empty;

    public string TrackPieceThemeName => string.Empty;
}
