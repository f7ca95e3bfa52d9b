using System.Globalization;
using SnapLoop.Game.Core;
using SnapLoop.Game.Services;
using SnapLoop.Platform.Core;
using SnapLoop.Platform.Routines;

namespace SnapLoop.Game.Analytics;

/// <summary>
/// Posts the outbox to the analytics intake, one batch at a time, from a routine on the frame
/// thread: the store's worker cuts the batch, the web client sends it, and nothing waits on
/// either. While the network is unreachable nothing is sent; after a failure the next try waits
/// twice as long as the last, up to <see cref="LongestRetrySeconds"/>.
/// </summary>
public sealed class AnalyticsSender
{
    public const string BatchesPath = "analytics/v1/batches";
    public const string ContentType = "application/json";

    private readonly World world;
    private readonly AnalyticsRecorder recorder;
    private readonly Func<bool> batchReady;
    private PreparedBatch? batch;

    public AnalyticsSender(World world, Uri analyticsBase)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(analyticsBase);
        this.world = world;
        recorder = AnalyticsRecorder.Of(world);
        Url = GameServices.Address(analyticsBase, "/" + BatchesPath);
        batchReady = TakeBatch;
    }

    public string Url { get; }

    public float RequestTimeoutSeconds { get; set; } = 15f;

    /// <summary>The wait before the first retry, and between looks at an empty outbox or an unreachable network.</summary>
    public float FirstRetrySeconds { get; set; } = 2f;

    public float LongestRetrySeconds { get; set; } = 300f;

    public float IdleSeconds { get; set; } = 1f;

    /// <summary>A batch has been posted and its answer has not come yet (never more than one).</summary>
    public bool InFlight { get; private set; }

    public int BatchesDelivered { get; private set; }

    public int BatchesRefused { get; private set; }

    public int FailedAttempts { get; private set; }

    /// <summary>The wait before the next try after the last failure; 0 after a delivery.</summary>
    public float RetryDelaySeconds { get; private set; }

    public int LastStatusCode { get; private set; }

    public static BatchOutcome Classify(int statusCode) => statusCode switch
    {
        202 => BatchOutcome.Delivered,
        408 or 429 => BatchOutcome.Retry,
        >= 400 and < 500 => BatchOutcome.Refused,
        _ => BatchOutcome.Retry,
    };

    public IEnumerator<Wait> Run()
    {
        var store = recorder.Store;

        // A batch left over from the last run is asked for even before anything new is recorded.
        var mayHaveUnsent = true;
        while (true)
        {
            if (!GameServices.Of(world).IsReachable)
            {
                yield return Wait.RealSeconds(FirstRetrySeconds);
                continue;
            }

            if (!mayHaveUnsent && !store.HasUnsent)
            {
                yield return Wait.RealSeconds(IdleSeconds);
                continue;
            }

            store.RequestBatch(recorder.DeviceId);
            yield return Wait.Until(batchReady);
            var sending = batch!;
            batch = null;
            if (sending.Count == 0)
            {
                mayHaveUnsent = false;
                if (!store.IsUsable)
                {
                    yield break;
                }

                continue;
            }

            mayHaveUnsent = true;
            InFlight = true;
            var request = world.Web.Post(Url, sending.Body, ContentType, TimeSpan.FromSeconds(RequestTimeoutSeconds));
            yield return Wait.For(request);
            InFlight = false;
            LastStatusCode = request.StatusCode;
            switch (Classify(request.StatusCode))
            {
                case BatchOutcome.Delivered:
                    BatchesDelivered++;
                    RetryDelaySeconds = 0;
                    store.Acknowledge(sending.Id);
                    break;
                case BatchOutcome.Refused:
                    BatchesRefused++;
                    DebugLogger.LogWarning(string.Create(CultureInfo.InvariantCulture,
                        $"Analytics batch {sending.Id} of {sending.Count} events refused by the intake ({request.StatusCode}: {Shorten(request.Text)}); dropped"));
                    store.Drop(sending.Id);
                    break;
                default:
                    FailedAttempts++;
                    RetryDelaySeconds = RetryDelaySeconds <= 0 ? FirstRetrySeconds : Math.Min(RetryDelaySeconds * 2f, LongestRetrySeconds);
                    DebugLogger.LogMessage(string.Create(CultureInfo.InvariantCulture,
                        $"Analytics batch {sending.Id} not delivered ({request.Error}); kept, next try in {RetryDelaySeconds:0.#} s"));
                    yield return Wait.RealSeconds(RetryDelaySeconds);
                    break;
            }
        }
    }

    private bool TakeBatch()
    {
        if (recorder.Store.TryTakeBatch(out var taken))
        {
            batch = taken;
            return true;
        }

        return false;
    }

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200];
}
