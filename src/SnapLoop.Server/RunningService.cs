using Microsoft.AspNetCore.Builder;

namespace SnapLoop.Server;

/// <summary>A started in-process service; disposing it stops it, letting requests in flight finish.</summary>
public sealed class RunningService : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    internal RunningService(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the service answers, e.g. http://127.0.0.1:41234/.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The instance's services (its clock, config file and store), for tests and tools.</summary>
    public IServiceProvider Services => app.Services;

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        try
        {
            using var limit = new CancellationTokenSource(SnapLoopService.ShutdownTimeout);
            await app.StopAsync(limit.Token).ConfigureAwait(false);
        }
        finally
        {
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}
