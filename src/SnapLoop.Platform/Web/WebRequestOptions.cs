namespace SnapLoop.Platform.Web;

/// <summary>
/// How one request is made beyond its address: its time budget, whether a passing failure is
/// tried again, and extra request headers. A request's whole life, retries and back-off
/// included, fits inside <see cref="Timeout"/>.
/// </summary>
public sealed class WebRequestOptions
{
    /// <summary>The longest the request may take, every attempt together; null: the client's default.</summary>
    public TimeSpan? Timeout { get; init; }

    /// <summary>
    /// How many more attempts follow a passing failure (no connection, a cut answer, 408, 429 or
    /// 5xx). Zero sends once. Only requests that may safely be repeated should ask for more.
    /// </summary>
    public int Retries { get; init; }

    /// <summary>The wait before the first retry; each later one waits about twice as long, with jitter.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(200);

    /// <summary>Request headers sent as given (for example If-None-Match).</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? Headers { get; init; }
}
