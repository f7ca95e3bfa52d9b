using System.Text.Json;
using SnapLoop.Game.Core;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.IO;
using SnapLoop.Platform.Web;

namespace SnapLoop.Game.Services;

/// <summary>
/// The remote configuration from the game's configuration service (GET /config/v1/settings). The
/// last answer is kept in a cache file so that a later run can tell "nothing fetched, but an
/// earlier run's values exist" (origin 1) from "never had any" (origin 0); its version goes back
/// as If-None-Match, and a 304 counts as fetched this run with the cached values. Every requested
/// fetch completes on a later frame, on the frame thread; with several in flight the later answer
/// wins. Nothing here blocks a frame: the request runs on the web client, the cache is written on
/// a pool thread.
/// </summary>
public sealed class HttpRemoteConfigClient : IRemoteConfigClient
{
    public const string SettingsPath = "/config/v1/settings";

    private static readonly JsonDocumentOptions DocumentOptions = new() { MaxDepth = 64 };

    private readonly World world;
    private readonly string url;
    private readonly string cacheFile;
    private readonly List<ConfigOrigin> dueWithoutRequest = new();
    private readonly Lock cacheGate = new();
    private Dictionary<string, JsonElement>? values;
    private string? etag;
    private Task cacheWrite = Task.CompletedTask;

    /// <param name="world">The world whose web client and reachability the fetches go through.</param>
    /// <param name="configServiceBase">The configuration service's base address.</param>
    /// <param name="cacheFile">The file the last answer is kept in; read now, replaced whole on each new answer.</param>
    public HttpRemoteConfigClient(World world, Uri configServiceBase, string cacheFile)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(configServiceBase);
        ArgumentException.ThrowIfNullOrEmpty(cacheFile);
        this.world = world;
        this.cacheFile = cacheFile;
        url = GameServices.Address(configServiceBase, SettingsPath);
        LoadCache();
        world.FrameStarting += OnFrameStarting;
    }

    public event Action<ConfigOrigin>? FetchCompleted;

    /// <summary>The cache file of a world: in its data folder, beside (not inside) the saved tracks.</summary>
    public static string CacheFileOf(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Path.Combine(world.DataFolder, "cache", "remote-config.json");
    }

    /// <summary>How many fetches have been requested.</summary>
    public int FetchRequests { get; private set; }

    /// <summary>The version of the values held, or null when there are none.</summary>
    public string? Version { get; private set; }

    /// <summary>The cache write last begun; done when nothing is being written.</summary>
    public Task PendingCacheWrite
    {
        get
        {
            lock (cacheGate)
            {
                return cacheWrite;
            }
        }
    }

    public void RequestFetch()
    {
        FetchRequests++;
        var headers = etag is null ? null : new[] { new KeyValuePair<string, string>("If-None-Match", etag) };
        var request = GameServices.Of(world).Get(url, headers);
        if (request is null)
        {
            // Offline: nothing is sent, and the answer is what the cache holds, a frame later as a real one.
            dueWithoutRequest.Add(Fallback);
            return;
        }

        request.Completed += OnAnswered;
    }

    public int GetInt(string key, int defaultValue)
    {
        if (values is null || !values.TryGetValue(key, out var v) || v.ValueKind != JsonValueKind.Number)
        {
            return defaultValue;
        }

        if (v.TryGetInt32(out var i))
        {
            return i;
        }

        // 2.0 is an integer too; 2.5 is not one, and a number out of range is none.
        return v.TryGetDouble(out var d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue ? (int)d : defaultValue;
    }

    public string GetJson(string key, string defaultValue)
    {
        if (values is null || !values.TryGetValue(key, out var v))
        {
            return defaultValue;
        }

        // Records travel as strings holding their JSON; one written as a plain object is taken as it stands.
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? defaultValue,
            JsonValueKind.Object or JsonValueKind.Array => v.GetRawText(),
            _ => defaultValue,
        };
    }

    private ConfigOrigin Fallback => values is null ? ConfigOrigin.Default : ConfigOrigin.Cached;

    private void OnAnswered(WebRequest request)
    {
        var origin = Answer(request);
        FetchCompleted?.Invoke(origin);
    }

    private ConfigOrigin Answer(WebRequest request)
    {
        if (request.StatusCode == 304 && values is not null)
        {
            return ConfigOrigin.Remote;
        }

        if (request.IsError)
        {
            DebugLogger.LogWarning("Remote configuration not fetched: " + request.Error);
            return Fallback;
        }

        if (!TryParse(request.Text, out var version, out var fresh, out _))
        {
            DebugLogger.LogWarning("Remote configuration not fetched: the answer is not a settings document");
            return Fallback;
        }

        values = fresh;
        Version = version;
        etag = request.GetResponseHeader("ETag") ?? version;
        SaveCache(request.Text, etag);
        return ConfigOrigin.Remote;
    }

    private void OnFrameStarting(World w)
    {
        if (dueWithoutRequest.Count == 0)
        {
            return;
        }

        // A fetch requested by a handler below completes on the next frame, not in this loop.
        var due = dueWithoutRequest.ToArray();
        dueWithoutRequest.Clear();
        foreach (var origin in due)
        {
            FetchCompleted?.Invoke(origin);
        }
    }

    /// <summary>Reads {"version": text, "values": {key: value}}; anything else is no answer.</summary>
    private static bool TryParse(string text, out string version, out Dictionary<string, JsonElement> parsed, out string? keptTag)
    {
        version = string.Empty;
        keptTag = null;
        parsed = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            using var document = JsonDocument.Parse(text, DocumentOptions);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.String ||
                !root.TryGetProperty("values", out var map) || map.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            version = v.GetString() ?? string.Empty;
            keptTag = root.TryGetProperty("etag", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            foreach (var member in map.EnumerateObject())
            {
                parsed[member.Name] = member.Value.Clone();
            }

            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void LoadCache()
    {
        string text;
        try
        {
            if (!File.Exists(cacheFile))
            {
                return;
            }

            text = File.ReadAllText(cacheFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugLogger.LogWarning("Remote configuration cache not read: " + e.Message);
            return;
        }

        if (!TryParse(text, out var version, out var cached, out var keptTag))
        {
            DebugLogger.LogWarning("Remote configuration cache not read: it is not a settings document");
            return;
        }

        values = cached;
        Version = version;
        etag = keptTag ?? version;
    }

    /// <summary>Keeps the answer with its entity tag; writes queue up in order on a pool thread.</summary>
    private void SaveCache(string body, string tag)
    {
        string text;
        using (var document = JsonDocument.Parse(body, DocumentOptions))
        using (var stream = new MemoryStream())
        {
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteString("etag", tag);
                foreach (var member in document.RootElement.EnumerateObject())
                {
                    if (member.Name != "etag")
                    {
                        member.WriteTo(writer);
                    }
                }

                writer.WriteEndObject();
            }

            text = System.Text.Encoding.UTF8.GetString(stream.ToArray());
        }

        var path = cacheFile;
        lock (cacheGate)
        {
            cacheWrite = cacheWrite.ContinueWith(_ => Write(path, text), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private static void Write(string path, string text)
    {
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cache only tells a later run that values once came; losing it costs nothing now.
        }
    }
}
