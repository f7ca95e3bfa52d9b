/*
 * Grades log lines; LogFile flushes its buffer right after writing an Error.
 */
namespace SnapLoop.Platform.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
