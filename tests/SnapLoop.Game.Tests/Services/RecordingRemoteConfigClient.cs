/*
 * Wraps a local configuration client and forwards each call to it. Both kinds of read go into one
 * shared list, in call order, so a test can compare the whole sequence of keys and defaults at
 * once.
 */
using SnapLoop.Game.Services;

namespace SnapLoop.Game.Tests.Services;

/// <summary>A local client that also writes down every read, with the default it was given.</summary>
internal sealed class RecordingRemoteConfigClient : IRemoteConfigClient
{
    private readonly LocalRemoteConfigClient inner;

    public RecordingRemoteConfigClient(LocalRemoteConfigClient inner) => this.inner = inner;

    public event Action<ConfigOrigin>? FetchCompleted
    {
        // Handlers attach to the inner client itself, so its answers reach them without passing
        // through here.
        add => inner.FetchCompleted += value;
        remove => inner.FetchCompleted -= value;
    }

    public List<string> Reads { get; } = new();

    public void RequestFetch() => inner.RequestFetch();

    public int GetInt(string key, int defaultValue)
    {
        Reads.Add($"int {key} {defaultValue}");
        return inner.GetInt(key, defaultValue);
    }

    public string GetJson(string key, string defaultValue)
    {
        Reads.Add($"json {key} {defaultValue}");
        return inner.GetJson(key, defaultValue);
    }
}
