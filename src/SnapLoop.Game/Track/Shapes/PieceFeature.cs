namespace SnapLoop.Game.Track.Shapes;

/// <summary>What a piece shows besides its road, so every kind is told apart at a glance.</summary>
[Flags]
public enum PieceFeature
{
    None = 0,
    BoostPad = 1,
    TunnelCover = 2,
    CrossPaint = 4,
    Pillars = 8,
    StartGate = 16,
    Gap = 32,
}
