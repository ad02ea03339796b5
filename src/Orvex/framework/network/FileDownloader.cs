using AppKit;
using EngineCore;
using Orvex.Framework.Commmon;

namespace Orvex.Framework.Network;

/// <summary>Downloads one file into a temporary file beside its target ("target.tmp"), resumes an interrupted download
/// from that file's length with a byte-range request, checks the MD5 when the script gave one, and only then moves the
/// file into place.</summary>
/// <remarks>Main thread only: scripts call in there, and the engine calls the download handler there. After an error
/// the request stays held until <see cref="Stop"/> or <see cref="Dispose"/>; a stop (or a lost connection) keeps the
/// temporary file so the next <see cref="Start"/> resumes, and so does a server error (5xx) or time-out (408) answer;
/// every other failure deletes it.</remarks>
public class FileDownloader
{
    /// <summary>Where a downloader is in its life.</summary>
    public enum Status
    {
        /// <summary>Made, never started.</summary>
        Ready = 1,

        /// <summary>A request is running.</summary>
        Downloading = 2,

        /// <summary>The file is in place.</summary>
        Completed = 3,

        /// <summary>Stopped by the caller; the temporary file is kept.</summary>
        Stoped = 4,

        /// <summary>The download failed; see the error callback.</summary>
        Error = 5,
    }

    /// <summary>The codes the error callback receives.</summary>
    public enum ErrorCode
    {
        /// <summary>An HTTP error status, a chunk without data, an answer without a length, or an empty answer.</summary>
        DownloadContentEmpty = 1,

        /// <summary>The temporary file was gone at the end.</summary>
        TempFileMissing = 2,

        /// <summary>The digest differs from <see cref="CheckMD5"/>.</summary>
        FileMd5Unmatch = 3,

        /// <summary>The connection dropped or the time-out ran out; the temporary file is kept for a resume.</summary>
        ConnectionLost = 4,

        /// <summary>The temporary file could not be opened, written, hashed or moved into place.</summary>
        FileSystemError = 5,
    }

    /// <summary>Runs with no arguments when the download stops, fails or completes.</summary>
    public delegate void OnFileDownloadFinishDelegate();

    private static readonly ILog logger = LogManager.GetLogger("FileDownloader");

    // The downloads running now, so a restart can stop them before the callbacks they hold lose their Lua environment.
    private static readonly HashSet<FileDownloader> s_running = [];

    private readonly string url;
    private readonly string savePath;
    private FileDownloadHandler? downloadHandler;
    private Status status = Status.Ready;
    private string error = "";

    /// <summary>The engine web request while one is held, else null.</summary>
    public WebRequest? request;

    /// <summary>Called on a failure: the downloader, the <see cref="ErrorCode"/> as a number, and the message.</summary>
    public Action<FileDownloader, int, string>? OnError;

    /// <summary>Called once the file is in place: the downloader and the file's MD5 (32 lower-case hexadecimal digits).</summary>
    public Action<FileDownloader, string>? OnCompleted;

    /// <summary>Called for each chunk written: the downloader, the fraction done, the bytes on disk and the expected total.</summary>
    public Action<FileDownloader, float, long, long>? OnProgress;

    /// <summary>The expected MD5 as 32 lower-case hexadecimal digits (compared exactly); null or "" checks nothing.</summary>
    public string? CheckMD5;

    /// <summary>Makes a downloader of <paramref name="url"/> to <paramref name="savePath"/>, creating the target's folder.</summary>
    /// <exception cref="ArgumentException">The address is not http or https, or the path lies outside the persistent data folder.</exception>
    public FileDownloader(string url, string savePath)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(savePath);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"FileDownloader: '{url}' is not an http or https address.", nameof(url));
        // The handler writes to the path with "/" for every backslash; its folder is the one to make.
        savePath = savePath.Replace('\\', '/');
        // The temporary file too: a link left at its name would take the bytes wherever it points.
        if (!DownloadPaths.IsInsidePersistentData(savePath) || !DownloadPaths.IsInsidePersistentData(TempFilePlacement.PathOf(savePath)))
            throw new ArgumentException($"FileDownloader: '{savePath}' lies outside the persistent data folder '{Application.PersistentDataPath}'.", nameof(savePath));
        this.url = url;
        this.savePath = savePath;
        Utils.checkFile(savePath, true);
    }

    /// <summary>Runs when the download stops, fails or completes; the awaiters attach here.</summary>
    public OnFileDownloadFinishDelegate? OnAwaiterFinish { get; set; }

    /// <summary>Bytes in the temporary file as of the last chunk written (0 until the first one).</summary>
    public long DownloadLength { get; private set; }

    /// <summary>A switch the scripts may set; the downloader itself does not read it.</summary>
    public bool EnableDebug { get; set; }

    /// <summary>True once the download has completed, stopped or failed.</summary>
    public bool IsDone() => status is Status.Completed or Status.Stoped or Status.Error;

    /// <summary>True once the file is in place.</summary>
    public bool IsSuccess() => status == Status.Completed;

    /// <summary>A new awaiter that resumes once when the download next completes, stops or fails.</summary>
    public FileDownloaderAwaiter GetAwaiter() => new(this);

    /// <summary>Starts the download, or resumes it from the temporary file's length.</summary>
    /// <param name="timeout">Seconds the whole request may take; below 1 waits without limit.</param>
    public void Start(int timeout)
    {
        if (status == Status.Completed)
        {
            logger.WarnFormat("Downloader is completed. url: {0}, path: {1}", url, savePath);
            return;
        }
        if (request is not null)
        {
            logger.ErrorFormat("Downloader is working. url: {0}, path: {1}", url, savePath);
            return;
        }
        // The digest is computed on a worker and its result comes back through the main-thread executor.
        Executors.Install();
        var sent = new WebRequest(url, WebRequest.MethodGet) { DisposeDownloadHandlerOnDispose = true };
        if (timeout >= 1) sent.Timeout = timeout;
        FileDownloadHandler handler;
        try
        {
            handler = new FileDownloadHandler(savePath, this);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another downloader holds the temporary file, or it cannot be made: nothing was sent, Start may run again.
            sent.Dispose();
            status = Status.Error;
            ErrorHandler(ErrorCode.FileSystemError, "temp file cannot be opened: " + ex.Message);
            return;
        }
        downloadHandler = handler;
        request = sent;
        lock (s_running) s_running.Add(this);
        sent.SetRequestHeader("range", $"bytes={handler.CurrLength}-");
        // Ranges and lengths must address the bytes on disk, never a compressed form of them.
        sent.SetRequestHeader("Accept-Encoding", "identity");
        sent.DownloadHandler = handler;
        var operation = sent.SendWebRequest();
        operation.Completed += _ => OnRequestEnded(sent);
        status = Status.Downloading;
        error = "";
        logger.DebugFormat("Downloader start. url: {0}, path: {1}", url, savePath);
    }

    /// <summary>Stops a running download and releases the request; the temporary file stays for the next <see cref="Start"/>.</summary>
    /// <remarks>Calls the awaiters, never <see cref="OnError"/> or <see cref="OnCompleted"/>.</remarks>
    public void Stop()
    {
        var wasDownloading = status == Status.Downloading;
        if (wasDownloading) status = Status.Stoped;
        // Released before the awaiters run, so a continuation may start the download again at once.
        lock (s_running) s_running.Remove(this);
        if (request is { } held)
        {
            request = null;
            if (!held.IsDone) held.Abort();
            held.Dispose();
        }
        if (downloadHandler is { } handler)
        {
            downloadHandler = null;
            handler.Close();
            handler.Dispose();
        }
        if (wasDownloading) NotifyAwaiters();
    }

    /// <summary>Stops, then forgets the callbacks and the expected digest.</summary>
    public void Dispose()
    {
        Stop();
        OnError = null;
        OnCompleted = null;
        OnProgress = null;
        CheckMD5 = null;
    }

    /// <summary>Stops every running download without calling anything back: the restart's end of the old run's downloads.</summary>
    internal static void AbandonAll()
    {
        FileDownloader[] running;
        lock (s_running)
        {
            running = [.. s_running];
            s_running.Clear();
        }
        foreach (var downloader in running)
        {
            // Forgotten before the stop, so no awaiter resumes a script that could start it again.
            downloader.OnAwaiterFinish = null;
            downloader.Dispose();
        }
    }

    /// <summary>Records a failure and reports it to <see cref="OnError"/> and the awaiters.</summary>
    public void ErrorHandler(ErrorCode errorCode, string message)
    {
        logger.ErrorFormat("Downloader error. url: {0}, path: {1}, message: {2}", url, savePath, message);
        lock (s_running) s_running.Remove(this);
        status = Status.Error;
        error = message;
        Report(() => OnError?.Invoke(this, (int)errorCode, message), nameof(OnError));
        NotifyAwaiters();
    }

    /// <summary>Records the completion and reports it to <see cref="OnCompleted"/> and the awaiters.</summary>
    public void CompletedHandler(string md5)
    {
        logger.DebugFormat("Downloader complete. url: {0}, path: {1}, md5: {2}", url, savePath, md5);
        status = Status.Completed;
        lock (s_running) s_running.Remove(this);
        Report(() => OnCompleted?.Invoke(this, md5), nameof(OnCompleted));
        NotifyAwaiters();
    }

    /// <summary>Records the bytes on disk and reports the progress to <see cref="OnProgress"/>.</summary>
    public void ProgressHandler(float progress, long currLength, long totalLength)
    {
        DownloadLength = currLength;
        Report(() => OnProgress?.Invoke(this, progress, currLength, totalLength), nameof(OnProgress));
    }

    /// <summary>The last error message; "" when there is none.</summary>
    internal string LastError => error;

    internal Status CurrentStatus => status;

    internal string SavePath => savePath;

    // The handler's callbacks are the only signals of a full body; a transfer that ends without one (no connection, a
    // reset, the time-out) is reported here, keeping the temporary file for a resume.
    private void OnRequestEnded(WebRequest ended)
    {
        if (!ReferenceEquals(ended, request) || status != Status.Downloading) return;
        if (downloadHandler is { IsFinishing: true }) return;
        var writeFailure = downloadHandler?.WriteFailure;
        downloadHandler?.Close();
        if (writeFailure is not null)
        {
            ErrorHandler(ErrorCode.FileSystemError, "temp file write failed: " + writeFailure);
        }
        else if (ended.Result == WebRequestResult.ConnectionError)
        {
            logger.ErrorFormat("Downloader connection lost. url: {0}, path: {1}, error: {2}", url, savePath, ended.Error);
            ErrorHandler(ErrorCode.ConnectionLost, "connection lost");
        }
        else if (ended.Result != WebRequestResult.Success)
        {
            ErrorHandler(ErrorCode.DownloadContentEmpty, "response failed: " + ended.Error);
        }
    }

    private void NotifyAwaiters() => Report(() => OnAwaiterFinish?.Invoke(), nameof(OnAwaiterFinish));

    // A raising script callback is logged; the downloader's own state is already settled.
    private void Report(Action call, string name)
    {
        try
        {
            call();
        }
        catch (Exception ex)
        {
            logger.Error($"Downloader callback {name} failed. url: {url}", ex);
        }
    }
}
