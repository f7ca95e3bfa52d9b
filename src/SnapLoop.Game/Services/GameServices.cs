using SnapLoop.Platform.Core;
using SnapLoop.Platform.Web;

namespace SnapLoop.Game.Services;

/// <summary>
/// The outside services a world's components reach, one holder per world. The host replaces the
/// stand-ins before the first scene is built; until then the remote configuration is a local one
/// that answers "nothing fetched", the network counts as reachable and there is no web service.
/// </summary>
public sealed class GameServices
{
    /// <summary>The longest any of the game's own requests may take, retries included.</summary>
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(3);

    private readonly World world;

    private GameServices(World world)
    {
        this.world = world;
        RemoteConfig = new LocalRemoteConfigClient(world);
    }

    public IRemoteConfigClient RemoteConfig { get; set; }

    public IReachability Reachability { get; set; } = new FixedReachability(true);

    /// <summary>Where the web services answer; null: there is none, and every client keeps what it holds.</summary>
    public ServiceEndpoints? Endpoints { get; set; }

    /// <summary>The time budget of every request the game's clients make.</summary>
    public TimeSpan RequestTimeout { get; set; } = DefaultRequestTimeout;

    /// <summary>How many more tries a request gets after a passing failure, inside its time budget.</summary>
    public int RequestRetries { get; set; } = 2;

    /// <summary>The network counts as reachable: the setting says so and the web client is not forced off.</summary>
    public bool IsReachable => Reachability.IsReachable && !world.Web.ForceOffline;

    public static GameServices Of(World world) => world.GetService(static w => new GameServices(w));

    /// <summary>
    /// Sends a GET to <paramref name="url"/>, or sends nothing and returns null when there is no
    /// address (no such service) or the network is unreachable: offline means no request at all,
    /// not one that fails later.
    /// </summary>
    public WebRequest? Get(string? url, IReadOnlyList<KeyValuePair<string, string>>? headers = null)
    {
        if (string.IsNullOrEmpty(url) || !IsReachable)
        {
            return null;
        }

        return world.Web.Get(url, new WebRequestOptions
        {
            Timeout = RequestTimeout,
            Retries = RequestRetries,
            Headers = headers,
        });
    }

    /// <summary>The base address with the fixed path after it, whether or not the base ends in a slash; empty without a base.</summary>
    public static string Address(Uri? baseAddress, string path) =>
        baseAddress is null ? string.Empty : baseAddress.AbsoluteUri.TrimEnd('/') + path;
}
