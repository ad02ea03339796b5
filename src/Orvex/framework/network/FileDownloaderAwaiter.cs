using System.Runtime.CompilerServices;
using EngineCore.Scripting;

namespace Orvex.Framework.Network;

/// <summary>Awaits one file download: the continuation runs once, on the main thread, when the download next
/// completes, stops or fails.</summary>
[LuaNoBinding]
public class FileDownloaderAwaiter : ICriticalNotifyCompletion
{
    private readonly FileDownloader downloader;
    private Action? continuation;

    /// <summary>Watches the download through its awaiter callback.</summary>
    public FileDownloaderAwaiter(FileDownloader downloader)
    {
        ArgumentNullException.ThrowIfNull(downloader);
        this.downloader = downloader;
        downloader.OnAwaiterFinish += OnDownloadFinished;
    }

    /// <summary>True once the download has completed, stopped or failed.</summary>
    public bool IsCompleted => downloader.IsDone();

    /// <summary>Nothing to return: the caller reads the download's outcome.</summary>
    public void GetResult()
    {
    }

    /// <summary>Stores the continuation, replacing an earlier one.</summary>
    public void UnsafeOnCompleted(Action continuation) => this.continuation = continuation;

    /// <summary>Stores the continuation, replacing an earlier one.</summary>
    public void OnCompleted(Action continuation) => this.continuation = continuation;

    private void OnDownloadFinished()
    {
        var next = continuation;
        if (next is null) return;
        // One resumption per awaiter; it then lets go of the download, so awaiting again does not pile up callbacks.
        continuation = null;
        downloader.OnAwaiterFinish -= OnDownloadFinished;
        next();
    }
}
