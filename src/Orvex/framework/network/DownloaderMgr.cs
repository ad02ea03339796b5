using System.Globalization;

namespace Orvex.Framework.Network;

/// <summary>Groups the downloads of one update run: keys them by address, sums their progress against an expected total,
/// formats sizes for display ("3.50KB") and carries the three callbacks every download of the group reports to.</summary>
/// <remarks>Main thread only. <see cref="Dispose"/> detaches the callbacks so that late reports go nowhere.</remarks>
public class DownloaderMgr
{
    /// <summary>Runs as bytes arrive: the download, its progress, and the client's downloaded and announced byte counts.</summary>
    public Action<Downloader, float, long, long>? OnProgress;

    /// <summary>Runs when a download has succeeded, before it counts as done: the download and its milliseconds.</summary>
    public Action<Downloader, double>? OnFinish;

    /// <summary>Runs when a download has failed: the download, the request state (3 for an HTTP error status) and the text.</summary>
    public Action<Downloader, int, string>? OnError;

    /// <summary>Bytes in a kilobyte.</summary>
    public const long K_LENGTH = 1024;

    /// <summary>Bytes in a megabyte.</summary>
    public const long M_LENGTH = 1048576;

    /// <summary>The unit of sizes below a kilobyte.</summary>
    public const string B_UNIT = "B";

    /// <summary>The unit of sizes below a megabyte.</summary>
    public const string K_UNIT = "KB";

    /// <summary>The unit of larger sizes.</summary>
    public const string M_UNIT = "MB";

    private readonly Dictionary<string, Downloader> downloaders = new();
    private long _downloadLength;

    /// <summary>Makes an empty group with an expected total of 0 and no callbacks.</summary>
    public DownloaderMgr()
    {
    }

    /// <summary>The expected total of the group, set by the caller.</summary>
    public long DownloadLength
    {
        get => _downloadLength;
        set => _downloadLength = value;
    }

    /// <summary>The bytes written so far by every download of the group.</summary>
    public long Downloaded
    {
        get
        {
            long sum = 0;
            foreach (var downloader in downloaders.Values) sum += downloader.ProcessedBytes;
            return sum;
        }
    }

    /// <summary><see cref="Downloaded"/> over <see cref="DownloadLength"/>, at most 1; 0 while no total is set.</summary>
    public float Progress => _downloadLength <= 0 ? 0f : Math.Min((float)Downloaded / _downloadLength, 1f);

    /// <summary><see cref="Downloaded"/> as a size text such as "1023B", "1.50KB" or "2.00MB".</summary>
    public string DownloadedTip => SizeText(Downloaded);

    /// <summary><see cref="DownloadLength"/> as a size text such as "1023B", "1.50KB" or "2.00MB".</summary>
    public string DownloadLengthTip => SizeText(_downloadLength);

    /// <summary>Makes a download of the address to the path and keeps it under the address, in place of an earlier one; it is not started.</summary>
    public Downloader createDownloader(string aUrl, string aFilePath)
    {
        ArgumentNullException.ThrowIfNull(aUrl);
        downloaders.Remove(aUrl);
        var downloader = new Downloader(this, aUrl, aFilePath);
        downloaders[aUrl] = downloader;
        return downloader;
    }

    /// <summary>The download kept under the address, or null.</summary>
    public Downloader? getDownloader(string aUrl) => downloaders.GetValueOrDefault(aUrl);

    /// <summary>Detaches the three callbacks; the downloads stay.</summary>
    public void Dispose()
    {
        OnProgress = null;
        OnFinish = null;
        OnError = null;
    }

    /// <summary>A byte count as a size text such as "1023B", "1.50KB" or "2.00MB".</summary>
    internal static string SizeText(long n)
    {
        if (n < K_LENGTH) return n.ToString(CultureInfo.InvariantCulture) + B_UNIT;
        if (n < M_LENGTH) return ((float)n / K_LENGTH).ToString("#0.00", CultureInfo.InvariantCulture) + K_UNIT;
        return ((float)n / K_LENGTH / K_LENGTH).ToString("#0.00", CultureInfo.InvariantCulture) + M_UNIT;
    }
}
