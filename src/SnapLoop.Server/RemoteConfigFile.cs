using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;

namespace SnapLoop.Server;

/// <summary>
/// The remote configuration as the operator's JSON file says, re-read whenever the file changes.
/// The file is one object of keys: numbers are served as numbers, texts as texts, and objects or
/// lists (the game's records) as texts holding their JSON. The version is a hash of the file, so
/// several instances reading the same file agree on it (and on the ETag). A file that cannot be
/// read or parsed leaves the last good values in place. Every key the file leaves out (all of
/// them without a file) is served with the game's shipped value.
/// </summary>
public sealed partial class RemoteConfigFile : IDisposable
{
    /// <summary>An operator's file larger than this is refused: it cannot be a hand-edited config.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The version served while there is no operator file: the game's shipped values alone.</summary>
    public static string ShippedVersion => ShippedConfig.Version;

    private readonly ILogger logger;
    private readonly string fileName;
    private readonly PhysicalFileProvider? provider;
    private readonly IDisposable? watch;
    private readonly Lock gate = new();
    private TaskCompletionSource changed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private ConfigSnapshot current;

    public RemoteConfigFile(string path, ILogger<RemoteConfigFile> logger)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        this.logger = logger;
        Path = System.IO.Path.GetFullPath(path);
        fileName = System.IO.Path.GetFileName(Path);
        current = ConfigSnapshot.Of(ShippedVersion, ShippedConfig.Under([]));
        var folder = System.IO.Path.GetDirectoryName(Path)!;
        try
        {
            Directory.CreateDirectory(folder);

            // The framework's watcher (inotify here, polling where DOTNET_USE_POLLING_FILE_WATCHER says so).
            provider = new PhysicalFileProvider(folder, ExclusionFilters.None);
            watch = ChangeToken.OnChange(() => provider.Watch(fileName), Reload);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            LogCannotWatch(logger, folder, e.Message);
        }

        Reload();
    }

    /// <summary>The operator's file.</summary>
    public string Path { get; }

    /// <summary>What is served now.</summary>
    public ConfigSnapshot Current => Volatile.Read(ref current);

    /// <summary>Completes at the next reload (whether or not the values changed).</summary>
    public Task NextReload()
    {
        lock (gate)
        {
            return changed.Task;
        }
    }

    /// <summary>Reads the file again now; the watcher calls this on every change.</summary>
    public void Reload()
    {
        var next = Read();
        TaskCompletionSource done;
        lock (gate)
        {
            if (next is not null && next.Version != current.Version)
            {
                Volatile.Write(ref current, next);
                LogLoaded(logger, Path, next.Version, next.Count);
            }

            done = changed;
            changed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }

        done.TrySetResult();
    }

    public void Dispose()
    {
        watch?.Dispose();
        provider?.Dispose();
    }

    /// <summary>The file's snapshot, or null to keep the one in hand.</summary>
    private ConfigSnapshot? Read()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path))
            {
                return ConfigSnapshot.Of(ShippedVersion, ShippedConfig.Under([]));
            }

            using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > MaxFileBytes)
            {
                LogRefused(logger, Path, $"{stream.Length} bytes, more than {MaxFileBytes}");
                return null;
            }

            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogRefused(logger, Path, e.Message);
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                LogRefused(logger, Path, "it is not one JSON object of keys");
                return null;
            }

            var values = new List<KeyValuePair<string, JsonElement>>();
            foreach (var p in document.RootElement.EnumerateObject())
            {
                values.Add(new(p.Name, p.Value.Clone()));
            }

            return ConfigSnapshot.Of(Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 8)), ShippedConfig.Under(values));
        }
        catch (JsonException e)
        {
            LogRefused(logger, Path, e.Message);
            return null;
        }
    }

    [LoggerMessage(EventId = 10, Level = LogLevel.Information, Message = "Remote configuration {Path} loaded: version {Version}, {Count} keys")]
    private static partial void LogLoaded(ILogger logger, string path, string version, int count);

    [LoggerMessage(EventId = 11, Level = LogLevel.Warning, Message = "Remote configuration {Path} not used ({Reason}); the values in hand stay")]
    private static partial void LogRefused(ILogger logger, string path, string reason);

    [LoggerMessage(EventId = 12, Level = LogLevel.Warning, Message = "Remote configuration folder {Folder} cannot be watched ({Reason}); changes to the file are not seen")]
    private static partial void LogCannotWatch(ILogger logger, string folder, string reason);
}
