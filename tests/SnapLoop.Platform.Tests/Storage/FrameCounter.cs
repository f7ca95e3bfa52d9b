using SnapLoop.Platform.Core;

namespace SnapLoop.Platform.Tests.Storage;

/// <summary>Writes the frame number to the store every frame, as a game's save data would change.</summary>
public sealed class FrameCounter : Component
{
    protected internal override void Update() => World.Prefs.SetInt("frames", Time.FrameCount);
}
