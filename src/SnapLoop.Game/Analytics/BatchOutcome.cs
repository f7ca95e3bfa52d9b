namespace SnapLoop.Game.Analytics;

/// <summary>What an answer of the intake means for the batch that was sent.</summary>
public enum BatchOutcome
{
    /// <summary>202: taken (or taken before); the batch is delivered.</summary>
    Delivered,

    /// <summary>Refused for what it is (400, 413, 415, …): sending it again would be refused again, so it is given up.</summary>
    Refused,

    /// <summary>No answer, a timeout, 5xx, 408 or 429: kept and sent again later.</summary>
    Retry,
}
