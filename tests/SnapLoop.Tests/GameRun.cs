using System.Diagnostics;

namespace SnapLoop.Tests;

/// <summary>
/// The game run in this process on a thread of its own, as the executable runs it, for tests
/// that act on its window from outside and wait on what it writes (ready file, store).
/// </summary>
public sealed class GameRun : IAsyncDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly Task<int> run;

    private GameRun(string[] args) => run = Task.Run(() => GameProgram.Run(args, stop.Token));

    public static GameRun Start(params string[] args) => new(args);

    /// <summary>Polls <paramref name="condition"/> until it holds; fails saying what was awaited if the time runs out or the game ends first.</summary>
    public async Task WaitUntil(Func<bool> condition, TimeSpan limit, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (run.IsCompleted)
            {
                Assert.Fail($"The game ended (exit code {await run}) before {what}.");
            }

            if (clock.Elapsed > limit)
            {
                Assert.Fail($"Waited {limit.TotalSeconds:0} s for {what}.");
            }

            await Task.Delay(100);
        }
    }

    /// <summary>Asks the game to end as its close button would and returns its exit code.</summary>
    public async Task<int> Stop()
    {
        await stop.CancelAsync();
        return await run.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>The lines of a ready file, empty while it does not exist.</summary>
    public static string[] ReadyLines(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path) : [];
        }
        catch (IOException)
        {
            return [];
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!run.IsCompleted)
        {
            await stop.CancelAsync();
            await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60)));
        }

        stop.Dispose();
    }
}
