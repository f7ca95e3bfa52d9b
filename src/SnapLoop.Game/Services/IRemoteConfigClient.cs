namespace SnapLoop.Game.Services;

/// <summary>
/// The remote-configuration service as the game sees it. One notification is shared by everyone
/// who requests a fetch, and it is raised on the main thread, as the game locks nothing.
/// </summary>
public interface IRemoteConfigClient
{
    event Action<ConfigOrigin>? FetchCompleted;

    void RequestFetch();

    /// <summary>The integer held under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetInt(string key, int defaultValue);

    /// <summary>The JSON text held under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetJson(string key, string defaultValue);
}
