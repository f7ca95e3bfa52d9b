/*
 * Pairs a message with its level, for LogFile to write and LogCapture to collect.
 */
namespace SnapLoop.Platform.Diagnostics;

public readonly record struct LogLine(LogLevel Level, string Text);
