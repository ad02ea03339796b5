using System.Globalization;
using AppKit;
using EngineCore;
using EngineCore.Scripting;

namespace Orvex.Framework.Network;

/// <summary>Streams a download's body into the temporary file beside its target and reports to its
/// <see cref="FileDownloader"/>: progress per chunk, then the digest check and the move into place.</summary>
/// <remarks>Main thread only; the engine calls the receiving members there. The temporary file is opened for this
/// handler alone, so two downloaders never write into one file. A worker writes the chunks (the main thread only
/// copies them) and another computes the MD5 behind the writes, so neither a chunk nor the end of a large download
/// stalls a frame; the engine's transfer waits while the disk is behind, and the end is reported on the main thread once
/// the digest is ready. Closing writes what was received first.</remarks>
[LuaNoBinding]
public class FileDownloadHandler : DownloadHandlerScript
{
    private static readonly ILog logger = LogManager.GetLogger("DownloadHandler");

    private readonly string savePath;
    private readonly string tempPath;
    private long currLength;
    private long totalLength;
    private long contentLength;
    private FileStream? fileStream;
    private readonly FileDownloader downloader;
    private string? md5;

    private TempFileWriter? writer;
    private bool answerChecked;
    // A 416 whose Content-Range says the temporary file already holds the whole body.
    private bool alreadyComplete;
    private bool ended;

    /// <summary>Opens (or creates) the temporary file of <paramref name="savePath"/> for this handler alone and
    /// continues it from its end.</summary>
    /// <exception cref="IOException">The file is in use by another downloader or cannot be opened.</exception>
    public FileDownloadHandler(string savePath, FileDownloader downloader)
    {
        ArgumentNullException.ThrowIfNull(savePath);
        ArgumentNullException.ThrowIfNull(downloader);
        this.savePath = savePath.Replace('\\', '/');
        tempPath = TempFilePlacement.PathOf(this.savePath);
        this.downloader = downloader;
        // Unbuffered: the worker writes and reads through the handle itself.
        fileStream = new FileStream(tempPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        currLength = fileStream.Length;
        fileStream.Seek(0, SeekOrigin.End);
        writer = new TempFileWriter(fileStream.SafeFileHandle, currLength);
        Writer = writer.File;
    }

    /// <summary>Bytes in the temporary file.</summary>
    public long CurrLength => currLength;

    /// <summary>The bytes on disk when the length arrived plus the announced length.</summary>
    public long TotalLength => totalLength;

    /// <summary>The digest once computed, else null.</summary>
    public string? Md5 => md5;

    /// <summary>The target path, with "/" for every backslash.</summary>
    public string SavePath => savePath;

    /// <summary>The temporary file: the target path followed by ".tmp".</summary>
    public string TempPath => tempPath;

    /// <summary>Why the temporary file's writer failed, or null.</summary>
    internal string? WriteFailure => writer?.File.Completion.Exception?.GetBaseException().Message;

    /// <summary>True while the whole body is in and the digest is being computed.</summary>
    internal bool IsFinishing { get; private set; }

    /// <summary>Writes what was received, closes the temporary file (it stays on disk) and stops the hashing; later
    /// callbacks do nothing.</summary>
    public void Close()
    {
        ended = true;
        IsFinishing = false;
        CloseFile();
    }

    public override void Dispose()
    {
        Close();
        base.Dispose();
    }

    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        if (ended) return;
        this.contentLength = (long)Math.Min(contentLength, long.MaxValue);
        CheckAnswer();
        totalLength = this.contentLength + currLength;
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (ended) return false;
        CheckAnswer();
        if (ended) return false;
        if (alreadyComplete) return true;
        var code = ResponseCode;
        if (code >= 400)
        {
            logger.ErrorFormat("downloader request responseCode: {0}, error: {1}", code, downloader.request?.Error);
            Fail(FileDownloader.ErrorCode.DownloadContentEmpty, "response code " + code, deleteTemp: !KeepsPart(code));
            return false;
        }
        if (data is not { Length: > 0 } || contentLength < 1 || dataLength < 1)
        {
            logger.ErrorFormat("downloader request content length: {0}, datalength: {1}", contentLength, dataLength);
            Fail(FileDownloader.ErrorCode.DownloadContentEmpty, "response data length invalid", deleteTemp: true);
            return false;
        }
        try
        {
            writer!.Append(data, dataLength);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(FileDownloader.ErrorCode.FileSystemError, "temp file write failed: " + ex.Message, deleteTemp: false);
            return false;
        }
        currLength += dataLength;
        downloader.ProgressHandler(totalLength > 0 ? (float)currLength / totalLength : 0f, currLength, totalLength);
        // The progress callback may have stopped the download.
        return !ended;
    }

    protected override void CompleteContent()
    {
        if (ended) return;
        CheckAnswer();
        if (ended) return;
        var code = ResponseCode;
        if (code >= 400 && !alreadyComplete)
        {
            logger.ErrorFormat("downloader request responseCode: {0}, error: {1}", code, downloader.request?.Error);
            Fail(FileDownloader.ErrorCode.DownloadContentEmpty, "response code " + code, deleteTemp: !KeepsPart(code));
            return;
        }
        IsFinishing = true;
        var hashing = writer!.CompleteAsync();
        hashing.ContinueWith(t => Executors.RunOnMainThread(() => Finish(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    protected override float GetProgress() => totalLength > 0 ? (float)currLength / totalLength : 0f;

    private long ResponseCode => downloader.request?.ResponseCode ?? 0;

    // Main thread, once the digest is ready (or the hashing failed).
    private void Finish(Task<string> hashing)
    {
        if (ended || !IsFinishing) return;
        ended = true;
        IsFinishing = false;
        var digest = hashing.IsCompletedSuccessfully ? hashing.Result : null;
        CloseFile();
        if (digest is null)
        {
            downloader.ErrorHandler(FileDownloader.ErrorCode.FileSystemError, "temp file hash failed: " + hashing.Exception?.GetBaseException().Message);
            return;
        }
        md5 = digest;
        if (contentLength <= 0 && !alreadyComplete)
        {
            DeleteTemp();
            downloader.ErrorHandler(FileDownloader.ErrorCode.DownloadContentEmpty, "content is empty");
            return;
        }
        try
        {
            if (!TempFilePlacement.Place(tempPath, savePath, digest, downloader.CheckMD5, StringComparison.Ordinal))
            {
                downloader.ErrorHandler(FileDownloader.ErrorCode.FileMd5Unmatch, "file md5 unmatch");
                return;
            }
        }
        catch (FileNotFoundException)
        {
            downloader.ErrorHandler(FileDownloader.ErrorCode.TempFileMissing, "temp file is not exists");
            return;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            downloader.ErrorHandler(FileDownloader.ErrorCode.FileSystemError, "file move failed: " + ex.Message);
            return;
        }
        downloader.CompletedHandler(digest);
    }

    // Once per answer, as soon as its status is known: a resume must get exactly the bytes after the file's end.
    private void CheckAnswer()
    {
        if (answerChecked) return;
        answerChecked = true;
        var sent = downloader.request;
        var code = ResponseCode;
        var range = sent?.GetResponseHeader("Content-Range");
        if (code == 416)
        {
            alreadyComplete = currLength > 0 && UnsatisfiedLength(range) == currLength;
            return;
        }
        if (code >= 400) return;
        if (code == 206)
        {
            var start = RangeStart(range);
            if (start == currLength) return;
            logger.ErrorFormat("downloader request range: {0}, expected start: {1}", range, currLength);
            Fail(FileDownloader.ErrorCode.DownloadContentEmpty, "response range invalid", deleteTemp: true);
            return;
        }
        if (currLength == 0) return;
        // The whole body from byte 0 (a server or proxy that ignores Range): start the file again.
        logger.WarnFormat("downloader request ignored the range (status {0}); writing {1} from its start", code, tempPath);
        // Nothing of this answer is queued yet; the old worker at most still reads the part it hashed.
        writer!.Dispose();
        try
        {
            fileStream!.SetLength(0);
        }
        catch (IOException ex)
        {
            Fail(FileDownloader.ErrorCode.FileSystemError, "temp file truncate failed: " + ex.Message, deleteTemp: false);
            return;
        }
        currLength = 0;
        writer = new TempFileWriter(fileStream.SafeFileHandle, 0);
        Writer = writer.File;
    }

    private void Fail(FileDownloader.ErrorCode code, string message, bool deleteTemp)
    {
        ended = true;
        if (deleteTemp) writer?.Dispose();
        CloseFile();
        if (deleteTemp) DeleteTemp();
        downloader.ErrorHandler(code, message);
    }

    private void CloseFile()
    {
        // A stop or a lost connection keeps every byte received for the resume.
        writer?.Close(TimeSpan.FromSeconds(10));
        writer = null;
        Writer = null;
        if (fileStream is { } stream)
        {
            fileStream = null;
            stream.Dispose();
        }
    }

    private void DeleteTemp()
    {
        if (TempFilePlacement.TryDelete(tempPath) is { } failure) logger.Error($"downloader could not delete {tempPath}", failure);
    }

    // A server error or time-out says nothing about the bytes already on disk: they stay for a resume, as after a cut
    // connection. Other refusals (404, 416, ...) mean the part is of no use.
    private static bool KeepsPart(long code) => code >= 500 || code == 408;

    // "bytes 1000-4999/5000" → 1000; anything else → -1.
    private static long RangeStart(string? range)
    {
        if (range is null || !range.StartsWith("bytes ", StringComparison.OrdinalIgnoreCase)) return -1;
        var dash = range.IndexOf('-', 6);
        return dash > 6 && long.TryParse(range.AsSpan(6, dash - 6).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : -1;
    }

    // "bytes */5000" → 5000; anything else → -1.
    private static long UnsatisfiedLength(string? range)
    {
        if (range is null || !range.StartsWith("bytes */", StringComparison.OrdinalIgnoreCase)) return -1;
        return long.TryParse(range.AsSpan(8).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : -1;
    }
}
