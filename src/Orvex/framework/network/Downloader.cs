using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using HttpKit;

namespace Orvex.Framework.Network;

/// <summary>Downloads one file over HTTP GET into a temporary file beside its target ("target.{process id}.tmp"), which
/// <see cref="Finish"/> moves into place once the download has succeeded.</summary>
/// <remarks>Main thread only: the caller starts and finishes it there, and the HTTP client delivers headers, data and
/// completion there. Used once: every <see cref="Start"/> writes the temporary file from its first byte. The
/// temporary file is named per process, so two games downloading into one folder never share one. The body is
/// never held in memory; each fragment goes to the open temporary file as it arrives. Failures are reported through
/// the manager's error callback and <see cref="Error"/>; only an address that does not parse and file-system failures
/// are raised. The MD5 of the written bytes is taken as they arrive, so a finished download costs no frame time to
/// check; a failing finish callback (a move into place that throws) is reported as a failed download. A write the
/// disk refuses (full, read-only, no rights) fails the download and removes its temporary file.</remarks>
public class Downloader
{
    private const int FragmentSize = HttpRequest.MinStreamFragmentSize;

    // An error page is kept for the error text, never written to the temporary file; this much of it is kept.
    private const int MaxErrorBodyBytes = 64 * 1024;

    protected readonly DownloaderMgr mgr;
    protected HttpRequest? request;

    /// <summary>A label for the caller (the launcher keeps the bundle's name here); the downloader never reads it.</summary>
    public string? tag;

    /// <summary>The source address.</summary>
    public readonly string url;

    /// <summary>Where the data is written while the download runs: the target path followed by "." and the process id
    /// and ".tmp".</summary>
    public readonly string tempPath;

    /// <summary>The target path that <see cref="Finish"/> moves the data to.</summary>
    public readonly string filePath;

    protected FileStream? fileStream;
    private MemoryStream? errorBody;
    private IncrementalHash? md5;
    private DateTime startTime;
    private bool writeFailed;

    /// <summary>Runs with no arguments when the download ends, either way.</summary>
    public delegate void OnDownloadFinishDelegate();

    /// <summary>Makes a download of <paramref name="aUrl"/> to <paramref name="aFilePath"/> that reports to the manager; nothing starts yet.</summary>
    public Downloader(DownloaderMgr aMgr, string aUrl, string aFilePath)
    {
        ArgumentNullException.ThrowIfNull(aMgr);
        ArgumentNullException.ThrowIfNull(aUrl);
        ArgumentException.ThrowIfNullOrEmpty(aFilePath);
        mgr = aMgr;
        url = aUrl;
        filePath = aFilePath;
        tempPath = TempFilePlacement.PartOf(aFilePath);
    }

    /// <summary>The total size the server announced; 0 until known.</summary>
    public long DownloadLength { get; protected set; }

    /// <summary>Bytes this download wrote to the temporary file; 0 again after a failure.</summary>
    public long ProcessedBytes { get; protected set; }

    /// <summary>Runs when the download ends, either way, after the manager's finish or error callback.</summary>
    public OnDownloadFinishDelegate? OnFinish { get; set; }

    /// <summary>True once the download has ended, either way.</summary>
    public bool IsDone { get; set; }

    /// <summary>True when the server answered with success (200 to 299, or 304) and every byte was written.</summary>
    public bool IsSuccess { get; set; }

    /// <summary>What went wrong; null while nothing did.</summary>
    public string? Error { get; set; }

    /// <summary>The lower-case hexadecimal MD5 of the bytes written, once the download has succeeded; null before.</summary>
    internal string? Md5 { get; private set; }

    /// <summary>The exception behind a failure (the client's, a failed write's or a failed finish's); null otherwise.</summary>
    internal Exception? Failure { get; private set; }

    /// <summary>The bytes that reached the temporary file, kept after a failure (unlike <see cref="ProcessedBytes"/>).</summary>
    internal long BytesWritten { get; private set; }

    /// <summary>The MD5 the file must have (hexadecimal, any case) for <see cref="Finish"/> to move it into place;
    /// null or empty checks nothing.</summary>
    internal string? ExpectedMd5 { get; set; }

    /// <summary><see cref="ProcessedBytes"/> over <see cref="DownloadLength"/>; 1 while no length is known; not clamped.</summary>
    public float Progress => DownloadLength <= 0 ? 1f : (float)ProcessedBytes / DownloadLength;

    /// <summary>Opens the temporary file afresh (making its folder) and sends the GET.</summary>
    /// <exception cref="UriFormatException">The address does not parse; nothing is sent and the temporary file is closed.</exception>
    /// <exception cref="IOException">The folder or the temporary file cannot be made or deleted.</exception>
    public void Start()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(tempPath));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
        if (File.Exists(tempPath)) File.Delete(tempPath);
        // Unbuffered: a write the disk refuses fails in the fragment's own write, never later in the close.
        fileStream = new FileStream(tempPath, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        writeFailed = false;
        BytesWritten = 0;
        Failure = null;
        md5?.Dispose();
        md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        Md5 = null;
        try
        {
            SetupRequest();
            request!.Send();
        }
        catch
        {
            Destory();
            throw;
        }
    }

    /// <summary>Aborts the request and closes the temporary file; the client then reports the download as Aborted.</summary>
    public void Cancel() => Destory();

    /// <summary>Closes everything, checks the file against <see cref="ExpectedMd5"/> and moves it over the target in one step.</summary>
    /// <remarks>Only a successful download with the expected digest is moved, so a partial, failed or wrong file never
    /// replaces the target; the old target stays whole until the new file takes its place.</remarks>
    /// <exception cref="InvalidOperationException">The download has not succeeded; the target is left as it was.</exception>
    /// <exception cref="InvalidDataException">The file's MD5 is not <see cref="ExpectedMd5"/>; it is deleted and the target left as it was.</exception>
    /// <exception cref="IOException">The folder cannot be made or the file cannot be moved; the temporary file is removed.</exception>
    public void Finish()
    {
        if (!IsSuccess)
        {
            throw new InvalidOperationException(
                $"Downloader.Finish: the download of {url} has not succeeded ({Error ?? "still running"}); {filePath} is left as it was.");
        }
        Destory();
        bool placed;
        try
        {
            placed = TempFilePlacement.Place(tempPath, filePath, Md5, ExpectedMd5, StringComparison.OrdinalIgnoreCase);
        }
        catch
        {
            TempFilePlacement.TryDelete(tempPath);
            throw;
        }
        if (!placed)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "The file from {0} does not have the expected MD5 {1}; it was discarded.", url, ExpectedMd5));
        }
    }

    /// <summary>Makes the GET request with the downloader's handlers; <see cref="Start"/> sends it.</summary>
    protected virtual void SetupRequest()
    {
        request = new HttpRequest(url, HttpMethods.Get, OnRequestFinished)
        {
            StreamFragmentSize = FragmentSize,
        };
        // Lengths and ranges must count the bytes as they land on disk.
        request.SetHeader("Accept-Encoding", "identity");
        startTime = DateTime.Now;
        request.Tag = startTime;
        request.OnHeadersReceived -= OnHeadersReceived;
        request.OnHeadersReceived += OnHeadersReceived;
        request.OnDownloadProgress -= OnDownloadProgress;
        request.OnDownloadProgress += OnDownloadProgress;
        request.OnStreamingData -= OnDataDownloaded;
        request.OnStreamingData += OnDataDownloaded;
    }

    /// <summary>Records the outcome, reports it to the manager, then closes the request and the file.</summary>
    protected virtual void OnRequestFinished(HttpRequest request, HttpResponse? response)
    {
        var state = request.State;
        string? failure = null;
        if (state == HttpRequestStates.Finished && response is not null && IsSuccessStatus(response.StatusCode))
        {
            IsSuccess = true;
            Md5 = md5 is { } hash ? Convert.ToHexStringLower(hash.GetHashAndReset()) : null;
            try
            {
                mgr.OnFinish?.Invoke(this, (DateTime.Now - startTime).TotalMilliseconds);
            }
            catch (Exception e)
            {
                // The caller's finish (as a rule the move into place) failed: a failed download, never a hang. A file
                // with the wrong digest is reported as an answer that finished wrong, like an error status.
                Destory();
                TempFilePlacement.TryDelete(tempPath);
                IsSuccess = false;
                Failure = e;
                var wrongFile = e is InvalidDataException;
                Error = wrongFile ? e.Message : $"The download of {url} could not be finished into {filePath}: {e.Message}";
                ProcessedBytes = 0;
                mgr.OnError?.Invoke(this, (int)(wrongFile ? HttpRequestStates.Finished : HttpRequestStates.Error), Error);
            }
        }
        else
        {
            failure = state switch
            {
                HttpRequestStates.Finished when response is not null => string.Format(
                    "Request finished Successfully, but the server sent an error. Status Code: {0}-{1} Message: {2}",
                    response.StatusCode, response.Message, ErrorBodyText()),
                HttpRequestStates.Error => "Request Finished with Error! " + (request.Exception is { } e ? e.Message + "\n" + e.StackTrace : "No Exception"),
                _ => state.ToString(),
            };
            IsSuccess = false;
            Error = failure;
            Failure = state == HttpRequestStates.Error ? request.Exception : null;
            ProcessedBytes = 0;
            if (writeFailed)
            {
                // A part the disk refused to take is of no use (nothing resumes from it) and holds space the player needs.
                Destory();
                TempFilePlacement.TryDelete(tempPath);
            }
            mgr.OnError?.Invoke(this, (int)state, failure);
        }
        IsDone = true;
        OnFinish?.Invoke();
        Destory();
    }

    /// <summary>Reports the download's progress to the manager.</summary>
    protected virtual void OnDownloadProgress(HttpRequest request, long downloaded, long downloadLength) =>
        mgr.OnProgress?.Invoke(this, Progress, downloaded, downloadLength);

    /// <summary>Writes one streamed fragment to the temporary file; true lets the client reuse the buffer.</summary>
    protected virtual bool OnDataDownloaded(HttpRequest request, HttpResponse response, byte[] dataFragment, int dataFragmentLength)
    {
        ProcessedBytes += dataFragmentLength;
        if (!IsSuccessStatus(response.StatusCode))
        {
            errorBody ??= new MemoryStream();
            var room = MaxErrorBodyBytes - (int)errorBody.Length;
            if (room > 0) errorBody.Write(dataFragment, 0, Math.Min(room, dataFragmentLength));
            return true;
        }
        // A write failure fails the request, whose completion then reports it as an error.
        var stream = fileStream ?? throw new InvalidOperationException($"Downloader: the temporary file {tempPath} is closed.");
        try
        {
            stream.Write(dataFragment, 0, dataFragmentLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writeFailed = true;
            throw;
        }
        BytesWritten += dataFragmentLength;
        md5?.AppendData(dataFragment, 0, dataFragmentLength);
        return true;
    }

    private void OnHeadersReceived(HttpRequest request, HttpResponse response, IReadOnlyDictionary<string, List<string>> headers)
    {
        var range = response.GetFirstHeaderValue("Content-Range");
        if (range is not null)
        {
            var slash = range.LastIndexOf('/');
            if (slash >= 0 && long.TryParse(range.AsSpan(slash + 1).Trim(), out var total)) DownloadLength = total;
            return;
        }
        if (long.TryParse(response.GetFirstHeaderValue("content-length"), out var length)) DownloadLength = length;
    }

    private void Destory()
    {
        if (request is { } held)
        {
            held.Abort();
            request = null;
        }
        if (fileStream is { } stream)
        {
            fileStream = null;
            stream.Dispose();
        }
        if (md5 is { } hash)
        {
            md5 = null;
            hash.Dispose();
        }
    }

    private string ErrorBodyText()
    {
        if (errorBody is null) return "";
        var text = Encoding.UTF8.GetString(errorBody.GetBuffer(), 0, (int)errorBody.Length);
        errorBody = null;
        return text;
    }

    private static bool IsSuccessStatus(int status) => status is >= 200 and <= 299 or 304;
}
