/*
 * Runs the store probe's DLL under dotnet in a child process and lets a test follow it through its
 * output and exit code. Start builds the command line and wraps the new process; the private
 * constructor relies on the redirected streams that Start sets up. Standard output is pulled one
 * line at a time on request, while standard error is gathered in the background and quoted when
 * the output ends too soon. A test finishes by waiting for the exit or killing the child, and
 * Dispose kills one that still runs.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace SnapLoop.Platform.Tests.Storage;

/// <summary>The store probe (tests/SnapLoop.StoreProbe) running as a child process, read line by line.</summary>
public sealed class StoreProbeProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> errors = new();

    private StoreProbeProcess(Process process)
    {
        this.process = process;
        process.ErrorDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream and is not a line.
            if (e.Data is not null)
            {
                errors.Enqueue(e.Data);
            }
        };
        // Draining stderr in the background keeps the child from blocking on a full pipe while the
        // test waits on its stdout.
        process.BeginErrorReadLine();
    }

    public static string DllPath =>
        typeof(StoreProbeProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "StoreProbe").Value!;

    public string Errors => string.Join('\n', errors);

    public static StoreProbeProcess Start(string folder, params string[] options)
    {
        Assert.True(File.Exists(DllPath), $"the store probe is not built at {DllPath}");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(DllPath);
        start.ArgumentList.Add(folder);
        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }

        return new StoreProbeProcess(Process.Start(start)!);
    }

    /// <summary>
    /// ReadLineAsync yields null at the end of output, which becomes an exception, so a caller
    /// waiting for a line never gets null.
    /// </summary>
    public async Task<string> ReadLineAsync(CancellationToken cancel) =>
        await process.StandardOutput.ReadLineAsync(cancel)
        ?? throw new InvalidOperationException($"the probe ended early (exit code {ExitCode()}): {Errors}");

    public async Task<int> WaitForExitAsync(CancellationToken cancel)
    {
        await process.WaitForExitAsync(cancel);
        return process.ExitCode;
    }

    /// <summary>SIGKILL on Linux: no finalizers, no dispose, no flush, as in a crash.</summary>
    public async Task KillAsync(CancellationToken cancel)
    {
        process.Kill();
        await process.WaitForExitAsync(cancel);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        process.Dispose();
    }

    /// <summary>
    /// Process.ExitCode throws while the process runs, so HasExited is asked first.
    /// </summary>
    private string ExitCode() => process.HasExited ? process.ExitCode.ToString(System.Globalization.CultureInfo.InvariantCulture) : "still running";
}
