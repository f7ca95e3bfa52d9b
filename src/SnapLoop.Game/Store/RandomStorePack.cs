using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Store;

/// <summary>
/// The featured pack's panel. The pack feed is fetched, but nothing sells or gives the pack yet,
/// so the panel does nothing and the store shows no pack offer (an offer that cannot be taken).
/// </summary>
public sealed class RandomStorePack : Component
{
}
