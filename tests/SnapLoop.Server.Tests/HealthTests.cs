/*
 * Checks how the health endpoints follow the state of the analytics store. With a working store
 * both answer well; with an unusable SQLite folder or a silent PostgreSQL the service must still
 * start, and AssertNotReady then verifies which endpoints fail and which carry on.
 */
using System.Net;

namespace SnapLoop.Server.Tests;

/// <summary>Liveness always; readiness only while the analytics store answers.</summary>
public sealed class HealthTests
{
    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task Live_and_ready_with_a_working_store(string store)
    {
        await using var service = await TestService.StartAsync(store);
        Assert.Equal("ok", await service.GetText("/health/live"));
        Assert.Equal("ready", await service.GetText("/health/ready"));
    }

    [Fact]
    public async Task Not_ready_when_the_sqlite_file_cannot_be_opened_and_the_intake_says_so()
    {
        // The data folder is a file: no database can be made inside it.
        var blocker = Path.GetTempFileName();
        try
        {
            // Declared inside the try block, so the service is disposed before the finally block
            // deletes the file it was pointed at.
            await using var service = await TestService.StartAsync(dataFolder: blocker);
            await AssertNotReady(service);
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public async Task Not_ready_when_postgresql_does_not_answer()
    {
        // A loopback port nothing listens on: refused at once.
        var options = new ServiceOptions
        {
            DataFolder = Path.Combine(Path.GetTempPath(), "snaploop-server-tests", Guid.NewGuid().ToString("N")),
            PostgresConnectionString = "Host=127.0.0.1;Port=1;Username=nobody;Database=none;Timeout=2",
        };
        // Starting must succeed although the store is down; only then can the service report that
        // it is not ready.
        await using var service = await TestService.StartAsync(options, new FakeClock(TestService.DefaultStart), cleanup: null);
        await AssertNotReady(service);
    }

    /// <summary>
    /// Losing the store may affect readiness and the intake, both 503, but not liveness or the
    /// clock, which do not need it.
    /// </summary>
    private static async Task AssertNotReady(TestService service)
    {
        Assert.Equal("ok", await service.GetText("/health/live"));
        using var ready = await service.Client.GetAsync("/health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        // The batch is well formed, so the refusal can only come from the store and not from
        // validation.
        using var intake = await service.PostJson(IntakeTests.Batch(Guid.NewGuid(), 1));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, intake.StatusCode);
        // The clock's text varies, so any non-empty body is mapped to "ok" before the comparison.
        Assert.Equal("ok", await service.GetText("/default/SystemTime") is { Length: > 0 } ? "ok" : "empty");
    }
}
