using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Puzzle;

/// <summary>
/// Races one car once round a finished puzzle track. The puzzle flow knows nothing of how the
/// car moves: it hands over the car path and the spawn point, waits for <see cref="Finished"/>
/// and reads <see cref="LapTime"/>.
/// </summary>
public interface IPuzzleRacer
{
    /// <summary>The car, once one has been put on a track; null before the first race.</summary>
    SceneObject? Car { get; }

    /// <summary>A car is on its way round.</summary>
    bool IsRacing { get; }

    /// <summary>Game seconds of the last finished lap, 0 before any.</summary>
    float LapTime { get; }

    /// <summary>Raised once per race, on the step the car crosses the start line again.</summary>
    event Action? Finished;

    /// <summary>Raised when the car ran off the road and was put back at the start: that lap does not count.</summary>
    event Action? LeftRoad;

    /// <summary>
    /// Puts the car at <paramref name="spawn"/> and sends it once round the closed path
    /// <paramref name="track"/> (the board's car path nodes, the start piece's rear end first).
    /// </summary>
    void Start(IReadOnlyList<Transform> track, Transform spawn);

    /// <summary>Takes the car off the board; the next start brings a car to its spawn point.</summary>
    void ResetCar();
}
