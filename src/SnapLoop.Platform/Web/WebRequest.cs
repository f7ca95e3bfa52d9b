using SnapLoop.Platform.Routines;

namespace SnapLoop.Platform.Web;

/// <summary>
/// One request made through <see cref="WebClient"/>. Its outcome appears at the start of a frame,
/// on the main thread, and never changes afterwards; a routine waits for it with
/// <c>yield return Wait.For(request)</c>.
/// </summary>
public sealed class WebRequest : IRoutineAwaitable
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    private Action<WebRequest>? completed;
    private IReadOnlyDictionary<string, string> headers = NoHeaders;

    internal WebRequest(string url, string method)
    {
        Url = url;
        Method = method;
    }

    public string Url { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>True once the request has an answer or has failed.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the request failed: no answer, an answer outside 2xx, or it was never sent.</summary>
    public bool IsError { get; private set; }

    /// <summary>What went wrong ("HTTP 404", "offline", a timeout, a connection failure), or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The answer's body; also kept for an answer outside 2xx, empty when there was none.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>The answer's HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>A header of the answer (the name in any case), or null when the answer had none or there was no answer.</summary>
    public string? GetResponseHeader(string name) => headers.TryGetValue(name, out var value) ? value : null;

    /// <summary>True once done without an error.</summary>
    public bool IsSuccess => IsDone && !IsError;

    /// <summary>Raised on the main thread when the request is done; a handler added later runs at once.</summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                completed += value;
            }
        }

        remove => completed -= value;
    }

    internal void Complete(int statusCode, string text, string? error, IReadOnlyDictionary<string, string>? responseHeaders = null)
    {
        headers = responseHeaders ?? NoHeaders;
        StatusCode = statusCode;
        Text = text;
        Error = error;
        IsError = error is not null;
        IsDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
