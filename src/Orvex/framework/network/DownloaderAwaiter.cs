using System.Runtime.CompilerServices;
using EngineCore.Scripting;

namespace Orvex.Framework.Network;

/// <summary>Awaits one download: the continuation runs once, on the main thread, when the download ends either way.</summary>
[LuaNoBinding]
public class DownloaderAwaiter : ICriticalNotifyCompletion
{
    private readonly Downloader downloader;
    private Action? continuation;

    /// <summary>Watches the download through its own finish callback.</summary>
    public DownloaderAwaiter(Downloader downloader)
    {
        ArgumentNullException.ThrowIfNull(downloader);
        this.downloader = downloader;
        downloader.OnFinish += OnDownloadFinished;
    }

    /// <summary>True once the download has ended.</summary>
    public bool IsCompleted => downloader.IsDone;

    /// <summary>Nothing to return: the caller reads the download's outcome.</summary>
    public void GetResult()
    {
    }

    /// <summary>Stores the continuation, replacing an earlier one.</summary>
    public void OnCompleted(Action continuation) => this.continuation = continuation;

    /// <summary>Stores the continuation, replacing an earlier one.</summary>
    public void UnsafeOnCompleted(Action continuation) => this.continuation = continuation;

    private void OnDownloadFinished()
    {
        var next = continuation;
        continuation = null;
        next?.Invoke();
    }
}
