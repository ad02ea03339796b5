namespace EngineCore;

/// <summary>The send operation of a web request: done, with its completion event, on the main thread once the request has ended.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request) => WebRequest = request;

    /// <summary>The request this operation sends.</summary>
    public WebRequest WebRequest { get; }

    internal void ReportProgress(float progress) => Progress = progress;

    internal void Finish(string? error) => Complete(error);
}
