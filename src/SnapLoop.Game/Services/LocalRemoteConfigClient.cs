using SnapLoop.Platform.Core;

namespace SnapLoop.Game.Services;

/// <summary>
/// An in-memory remote configuration: values set by hand, and every requested fetch completes at
/// the start of the next frame with <see cref="Origin"/>, as a real fetch completes on a later
/// frame than the one that asked. Reads answer from the values as they are at the moment.
/// </summary>
public sealed class LocalRemoteConfigClient : IRemoteConfigClient
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> jsons = new(StringComparer.Ordinal);
    private int pending;

    public LocalRemoteConfigClient(World world) => world.FrameStarting += OnFrameStarting;

    public event Action<ConfigOrigin>? FetchCompleted;

    /// <summary>The origin every completion reports.</summary>
    public ConfigOrigin Origin { get; set; } = ConfigOrigin.Default;

    /// <summary>How many fetches have been requested.</summary>
    public int FetchRequests { get; private set; }

    public void SetInt(string key, int value) => ints[key] = value;

    public void SetJson(string key, string json) => jsons[key] = json;

    public void Clear()
    {
        ints.Clear();
        jsons.Clear();
    }

    public void RequestFetch()
    {
        FetchRequests++;
        pending++;
    }

    public int GetInt(string key, int defaultValue) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetJson(string key, string defaultValue) => jsons.TryGetValue(key, out var v) ? v : defaultValue;

    private void OnFrameStarting(World world)
    {
        // A fetch requested by a handler completes on the frame after, not in this loop.
        var due = pending;
        pending = 0;
        for (var i = 0; i < due; i++)
        {
            FetchCompleted?.Invoke(Origin);
        }
    }
}
