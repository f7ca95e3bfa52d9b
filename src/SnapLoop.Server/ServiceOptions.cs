using Microsoft.Extensions.Logging;

namespace SnapLoop.Server;

/// <summary>
/// How one instance of the service runs. Bound from the "SnapLoop" configuration section when
/// the service runs alone; filled in by the game when it runs in-process.
/// </summary>
public sealed class ServiceOptions
{
    /// <summary>The configuration section the settings are read from when the service runs alone.</summary>
    public const string SectionName = "SnapLoop";

    /// <summary>The operator's configuration file when <see cref="ConfigFile"/> is not set, in <see cref="DataFolder"/>.</summary>
    public const string DefaultConfigFileName = "remote-config.json";

    /// <summary>Where Kestrel listens (semicolon-separated); the default is a free loopback port.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The folder of the SQLite analytics database and, by default, the operator's config file; unset, the user's application-data folder + SnapLoop/service.</summary>
    public string? DataFolder { get; set; }

    /// <summary>The operator's remote-configuration file; a relative path is taken inside <see cref="DataFolder"/>.</summary>
    public string? ConfigFile { get; set; }

    /// <summary>The time zone of the server clock and of the server day (an IANA or Windows id); "UTC" by default.</summary>
    public string TimeZone { get; set; } = "UTC";

    /// <summary>A PostgreSQL connection string for the analytics store, shared by every instance; unset, SQLite in <see cref="DataFolder"/>.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The lowest level of the service's log lines that reach <see cref="LogSink"/> (request lines are Information).</summary>
    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>
    /// In-process only: where the service's log lines go (level, category-prefixed text). Unset, an
    /// in-process service logs nothing; a service running alone logs through the host's providers.
    /// </summary>
    public Action<LogLevel, string>? LogSink { get; set; }

    /// <summary>In-process only: the clock the service tells time by (a scenario's test clock); unset, the system's.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>The data folder in force: <see cref="DataFolder"/>, or the default one.</summary>
    public string ResolvedDataFolder() => string.IsNullOrWhiteSpace(DataFolder)
        ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "SnapLoop", "service")
        : Path.GetFullPath(DataFolder);

    /// <summary>The config file in force: <see cref="ConfigFile"/> (relative to the data folder), or the default one.</summary>
    public string ResolvedConfigFile() =>
        Path.GetFullPath(Path.Combine(ResolvedDataFolder(), string.IsNullOrWhiteSpace(ConfigFile) ? DefaultConfigFileName : ConfigFile));
}
