namespace Orvex.Framework.Network;

/// <summary>Makes a download awaitable from tasks and from Lua.</summary>
public static class ExtensionMethods
{
    /// <summary>A new awaiter that attaches itself to the download's finish callback.</summary>
    public static DownloaderAwaiter GetAwaiter(this Downloader downloader) => new(downloader);
}
