namespace SnapLoop.Game.Services;

/// <summary>
/// Where the game's web services answer: the server clock, the daily featured offers, the remote
/// configuration and the analytics intake. Each is a base address; the paths under it are fixed
/// by the service. Unset, the game has no service to ask and runs on what it holds.
/// </summary>
public sealed record ServiceEndpoints
{
    public Uri? TimeServiceBase { get; init; }

    public Uri? OfferServiceBase { get; init; }

    public Uri? ConfigServiceBase { get; init; }

    /// <summary>The analytics intake; unset, the configuration service's base.</summary>
    public Uri? AnalyticsServiceBase { get; init; }

    public Uri? AnalyticsBase => AnalyticsServiceBase ?? ConfigServiceBase;

    /// <summary>All four on one service (the embedded one, or one an operator runs).</summary>
    public static ServiceEndpoints AllAt(Uri baseAddress) => new()
    {
        TimeServiceBase = baseAddress,
        OfferServiceBase = baseAddress,
        ConfigServiceBase = baseAddress,
        AnalyticsServiceBase = baseAddress,
    };
}
