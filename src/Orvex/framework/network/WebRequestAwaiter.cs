using System.Runtime.CompilerServices;
using EngineCore;

namespace Orvex.Quz305.Extensions;

/// <summary>Awaits the send operation of an engine web request; the continuation runs on the main thread when it is done.</summary>
public class WebRequestAwaiter : INotifyCompletion
{
    private readonly WebRequestAsyncOperation asyncOp;
    private Action? continuation;

    /// <summary>Watches the operation; nothing is stored until <see cref="OnCompleted"/>.</summary>
    public WebRequestAwaiter(WebRequestAsyncOperation asyncOp)
    {
        ArgumentNullException.ThrowIfNull(asyncOp);
        this.asyncOp = asyncOp;
    }

    /// <summary>True once the operation is done.</summary>
    public bool IsCompleted => asyncOp.IsDone;

    /// <summary>Nothing to return: the caller reads the web request.</summary>
    public void GetResult()
    {
    }

    /// <summary>Stores the continuation and listens for the operation's completion once.</summary>
    public void OnCompleted(Action continuation)
    {
        this.continuation = continuation;
        asyncOp.Completed -= OnOperationCompleted;
        asyncOp.Completed += OnOperationCompleted;
    }

    private void OnOperationCompleted(AsyncOperation operation) => continuation?.Invoke();
}
