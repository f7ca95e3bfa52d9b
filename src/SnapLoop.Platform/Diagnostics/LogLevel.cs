namespace SnapLoop.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
