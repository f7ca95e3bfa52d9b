using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using SnapLoop.Server.Analytics;

namespace SnapLoop.Server;

/// <summary>
/// The game's web service: the server clock, the day's featured items, the remote configuration
/// and the analytics intake. Runs alone (Program) or inside the game (<see cref="StartAsync"/>).
/// </summary>
public static class SnapLoopService
{
    /// <summary>How long requests in flight get to finish when the service stops.</summary>
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Every request body but the analytics intake's is small; the intake sets its own limit.</summary>
    public const long MaxRequestBodyBytes = 64 * 1024;

    /// <summary>Starts the service in-process and returns once it listens.</summary>
    public static async Task<RunningService> StartAsync(ServiceOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);

        // The empty builder reads no appsettings.json, environment or command line of the host
        // program: the game's service is configured by the game alone, and starts quickly.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelCore();
        builder.WebHost.UseUrls(options.Urls);
        builder.Services.AddRoutingCore();
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);

        // The framework's own line per request would double the service's request log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (options.LogSink is { } sink)
        {
            builder.Logging.AddProvider(new SinkLoggerProvider(sink, options.MinimumLogLevel));
        }

        AddServices(builder, options);
        var app = builder.Build();
        Map(app);
        try
        {
            await app.StartAsync(ct).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The service started without an address.");
        return new RunningService(app, new Uri(first.Replace("[::]", "127.0.0.1", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)));
    }

    /// <summary>The service's settings, limits and parts, on a builder made by the caller.</summary>
    public static void AddServices(WebApplicationBuilder builder, ServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(options);
        var zone = ServerClock.FindZone(options.TimeZone);
        var dataFolder = options.ResolvedDataFolder();
        var configFile = options.ResolvedConfigFile();

        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            k.Limits.MaxRequestLineSize = 4 * 1024;
        });
        builder.Services.Configure<HostOptions>(h => h.ShutdownTimeout = ShutdownTimeout);

        // A test or a tool may put its own clock in first.
        if (options.Clock is { } clock)
        {
            builder.Services.TryAddSingleton(clock);
        }

        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new ServerClock(sp.GetRequiredService<TimeProvider>(), zone));
        builder.Services.AddSingleton(FeaturedCatalogue.Shipped());
        builder.Services.AddSingleton<FeaturedOffers>();
        builder.Services.AddSingleton(sp => new RemoteConfigFile(configFile, sp.GetRequiredService<ILogger<RemoteConfigFile>>()));
        builder.Services.AddSingleton<IAnalyticsStore>(_ => string.IsNullOrWhiteSpace(options.PostgresConnectionString)
            ? new SqliteAnalyticsStore(Path.Combine(dataFolder, SqliteAnalyticsStore.DefaultFileName))
            : new PostgresAnalyticsStore(options.PostgresConnectionString));
    }

    /// <summary>The paths, on the built application; the config file is opened (and watched) now.</summary>
    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        _ = app.Services.GetRequiredService<RemoteConfigFile>();
        Routes.Map(app);
    }
}
