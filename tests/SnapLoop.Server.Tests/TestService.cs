/*
 * Builds and runs the service in memory for the tests, reached through an HttpClient without a
 * network port. The public StartAsync taking a store name picks the folder, creates a schema when
 * PostgreSQL is asked for, and composes the cleanup that undoes both; the other StartAsync builds
 * and starts the app from finished options. A twin goes straight to the latter with the first
 * instance's store and no cleanup, so the first instance must be disposed last. DisposeAsync stops
 * the app before it runs the cleanup.
 */
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace SnapLoop.Server.Tests;

/// <summary>
/// One instance of the service on the test host, with its own data folder (or its own schema of
/// the PostgreSQL test database) and a clock the test moves. A second instance may share the
/// first's store, as instances behind one balancer do.
/// </summary>
public sealed class TestService : IAsyncDisposable
{
    private readonly WebApplication app;
    /// <summary>
    /// Null when this instance does not own its store, as with a twin or a caller's own data folder
    /// on SQLite.
    /// </summary>
    private readonly Func<Task>? cleanup;

    private TestService(WebApplication app, FakeClock clock, ServiceOptions options, Func<Task>? cleanup)
    {
        this.app = app;
        this.cleanup = cleanup;
        Clock = clock;
        Options = options;
        Client = app.GetTestClient();
    }

    /// <summary>
    /// A fixed UTC moment, so results that depend on the time do not change from run to run.
    /// </summary>
    public static readonly DateTimeOffset DefaultStart = new(2025, 3, 5, 7, 8, 9, TimeSpan.Zero);

    public HttpClient Client { get; }

    /// <summary>
    /// The same object the service gets as its TimeProvider, so a change made here is what the
    /// service sees.
    /// </summary>
    public FakeClock Clock { get; }

    public ServiceOptions Options { get; }

    public IServiceProvider Services => app.Services;

    /// <summary>
    /// A caller that passes dataFolder keeps ownership of it: the folder outlives this instance and
    /// can be given to a later one. A PostgreSQL schema is made new on each call and dropped on
    /// dispose in either case.
    /// </summary>
    public static async Task<TestService> StartAsync(string store = StoreKind.Sqlite, string timeZone = "UTC", DateTimeOffset? start = null, string? dataFolder = null)
    {
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "snaploop-server-tests", Guid.NewGuid().ToString("N"));
        var options = new ServiceOptions { DataFolder = folder, TimeZone = timeZone };
        Func<Task>? cleanup = dataFolder is null ? () => { DeleteFolder(folder); return Task.CompletedTask; } : null;
        if (store == StoreKind.Postgres)
        {
            var (connection, drop) = await PostgresSchema().ConfigureAwait(false);
            options.PostgresConnectionString = connection;
            // The lambda below captures variables, not values. Calling cleanup inside it would
            // call the lambda itself without end, so the folder's cleanup is first kept under
            // another name.
            var folderCleanup = cleanup;
            cleanup = async () =>
            {
                await drop().ConfigureAwait(false);
                await (folderCleanup?.Invoke() ?? Task.CompletedTask).ConfigureAwait(false);
            };
        }

        return await StartAsync(options, new FakeClock(start ?? DefaultStart), cleanup).ConfigureAwait(false);
    }

    /// <summary>A second instance on the same store (folder or database) as this one, with its own clock.</summary>
    public Task<TestService> StartTwinAsync() => StartAsync(
        new ServiceOptions { DataFolder = Options.DataFolder, TimeZone = Options.TimeZone, PostgresConnectionString = Options.PostgresConnectionString },
        new FakeClock(Clock.Now),
        cleanup: null);

    /// <summary>
    /// Takes options and clock as they are and creates no store itself; cleanup runs once the app
    /// is disposed, and null leaves the store in place.
    /// </summary>
    public static async Task<TestService> StartAsync(ServiceOptions options, FakeClock clock, Func<Task>? cleanup)
    {
        // The empty builder brings no server, configuration sources or routing, so the test server
        // and routing are added by hand and nothing from the machine's settings gets in.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseTestServer();
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<TimeProvider>(clock);
        SnapLoopService.AddServices(builder, options);
        var app = builder.Build();
        SnapLoopService.Map(app);
        // The app must be running before the constructor asks for the test client, which the test
        // server only hands out once started.
        await app.StartAsync().ConfigureAwait(false);
        return new TestService(app, clock, options, cleanup);
    }

    public Task<HttpResponseMessage> PostJson(string json, string path = "/analytics/v1/batches") =>
        Client.PostAsync(path, new StringContent(json, Encoding.UTF8, new MediaTypeHeaderValue("application/json")));

    /// <summary>
    /// Fails the test on any status but 200, so it does not suit paths expected to give an error.
    /// </summary>
    public async Task<string> GetText(string path)
    {
        using var response = await Client.GetAsync(path).ConfigureAwait(false);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The order matters: the app has to let go of its files and connections before the cleanup
    /// deletes the folder or drops the schema.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        if (cleanup is not null)
        {
            await cleanup().ConfigureAwait(false);
        }
    }

    /// <summary>
    /// A folder that was never made counts as deleted; other failures, such as a file that cannot
    /// be removed, reach the test.
    /// </summary>
    private static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>A schema of its own in the test database, so tests see only their own batches.</summary>
    private static async Task<(string Connection, Func<Task> Drop)> PostgresSchema()
    {
        var baseConnection = StoreKind.PostgresConnectionString
            ?? throw new InvalidOperationException($"{StoreKind.PostgresVariable} is not set.");
        // "t_" and 32 hex digits make 34 characters, within PostgreSQL's 63-byte limit for names,
        // so the name is not cut short.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(baseConnection))
        {
            await connection.OpenAsync().ConfigureAwait(false);

            // The name is made here from a GUID's hex digits: nothing from outside reaches the statement.
            await using var create = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\"", connection);
            await create.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        // With the search path set, table names without a schema resolve to this one, so the
        // service needs no knowledge of it.
        var scoped = new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ConnectionString;
        return (scoped, async () =>
        {
            // Closes idle pooled connections, which would otherwise stay open on the server after
            // the test. It acts on the pools of the whole process, not just this schema's.
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(baseConnection);
            await connection.OpenAsync().ConfigureAwait(false);
            // CASCADE is needed because the schema still holds the tables made in it, and a plain
            // DROP refuses a schema that is not empty.
            await using var drop = new NpgsqlCommand($"DROP SCHEMA \"{schema}\" CASCADE", connection);
            await drop.ExecuteNonQueryAsync().ConfigureAwait(false);
        }
        );
    }
}
