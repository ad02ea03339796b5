using System.Runtime.CompilerServices;
using HttpKit;

/// <summary>Awaits one HTTP-client request: the continuation runs once, on the main thread, when the request completes.</summary>
/// <remarks>It joins the request's completion callback and keeps any callback already there.</remarks>
public class HTTPRequestAwaiter : ICriticalNotifyCompletion
{
    private readonly HttpRequest request;
    private Action? continuation;

    /// <summary>Watches the request; its completion callback gets the awaiter's handler added after any present one.</summary>
    public HTTPRequestAwaiter(HttpRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        this.request = request;
        request.Callback += OnRequestFinished;
    }

    /// <summary>True once the request has completed (state Finished or later).</summary>
    public bool IsCompleted => request.State >= HttpRequestStates.Finished;

    /// <summary>Nothing to return: the caller reads the request's state and response.</summary>
    public void GetResult()
    {
    }

    /// <summary>Stores the continuation, replacing an earlier one.</summary>
    public void OnCompleted(Action continuation) => this.continuation = continuation;

    /// <summary>Stores the continuation, replacing an earlier one.</summary>
    public void UnsafeOnCompleted(Action continuation) => this.continuation = continuation;

    private void OnRequestFinished(HttpRequest finished, HttpResponse? response)
    {
        if (finished.State is < HttpRequestStates.Finished or > HttpRequestStates.TimedOut) return;
        var next = continuation;
        continuation = null;
        next?.Invoke();
    }
}
