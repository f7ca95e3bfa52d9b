namespace SnapLoop;

/// <summary>A setting that cannot be used as given; the message tells the person at the terminal what to change.</summary>
public sealed class SettingsException(string message) : Exception(message);
