namespace SnapLoop.Platform.Web;

/// <summary>How a request ended, handed from the thread that ran it to the frame loop.</summary>
internal readonly record struct WebCompletion(
    WebRequest Request,
    int StatusCode,
    string Text,
    string? Error,
    bool ConnectFailed,
    IReadOnlyDictionary<string, string>? Headers = null);
