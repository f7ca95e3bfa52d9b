namespace SnapLoop.Game.Replay;

/// <summary>A recording that cannot be played: its message is the one line shown.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
