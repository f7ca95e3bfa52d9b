using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Slots;

/// <summary>
/// The pieces of a premade track template in driving order, start piece excluded, placed as a
/// saved track's pieces are: relative to the start point. The template's children draw them.
/// </summary>
public sealed class PremadeTrack : Component
{
    /// <summary>What the deck card shows as the track's title.</summary>
    public string title = string.Empty;

    public List<PremadePiece> pieces = new();
}
