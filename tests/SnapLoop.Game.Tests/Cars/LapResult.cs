/*
 * Carries a drive's outcome: completion, step count, worst path distance and reason.
 */
namespace SnapLoop.Game.Tests.Cars;

internal readonly record struct LapResult(bool Completed, int Steps, float WorstOffset, string Note);
