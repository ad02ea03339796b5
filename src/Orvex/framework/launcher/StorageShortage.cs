using System.Collections;
using AppKit;
using EngineCore;
using Orvex.Framework.Network;

namespace Orvex.Framework;

/// <summary>The download loop's guard against a full disk: a try starts only when the file system of the writable
/// bundle folder has room for everything still to download. While it has not, nothing is fetched, the player reads how
/// much the update needs, and the space is looked at again every <see cref="CheckSeconds"/>. A folder that refuses
/// writes for another reason (read-only, no rights) is waited out the same way, with a write probe.</summary>
/// <remarks>Main thread only. A try that ran out of space all the same (the disk filled meanwhile, or the file system
/// takes more than the bytes) raises the bar to the free space left after it plus what it still lacked, so the same
/// shortfall is not fetched again; the bar drops once a bundle has arrived.</remarks>
internal sealed class StorageShortage(Func<string, long?> freeSpace)
{
    /// <summary>Seconds between two looks at the free space while it is short, or at the folder while it refuses writes.</summary>
    internal const float CheckSeconds = 1f;

    // What a try that ran out lacked at least: the fragment whose write was refused.
    private const long MinimumShortfall = 16 * 1024;

    private static ILog logger => FrameworkLauncher.logger;

    private long floor;
    private bool waitOnce;

    /// <summary>A guard over the real file system.</summary>
    public StorageShortage() : this(StorageSpace.AvailableBytes)
    {
    }

    /// <summary>Whether a try that needs <paramref name="need"/> bytes in <paramref name="folder"/> may start now. When
    /// the system cannot tell the free space, every try may start, except the first one after a try ran out.</summary>
    public bool HasRoom(string folder, long need)
    {
        if (freeSpace(folder) is { } free) return free >= Required(need);
        var go = !waitOnce;
        waitOnce = false;
        return go;
    }

    /// <summary>A try of a <paramref name="size"/>-byte file ran out of space after writing <paramref name="written"/>
    /// bytes; its temporary file is already gone.</summary>
    public void RanOut(string folder, long size, long written)
    {
        if (freeSpace(folder) is { } free) floor = Math.Max(floor, free + Math.Max(size - written, MinimumShortfall));
        else waitOnce = true;
    }

    /// <summary>A bundle has arrived: what the disk takes is as the sizes say again.</summary>
    public void Arrived() => floor = 0;

    /// <summary>Shows the storage text and waits, looking at the free space every <see cref="CheckSeconds"/>, until
    /// <paramref name="need"/> bytes fit; logs the shortage once.</summary>
    public IEnumerator WaitForRoom(FrameworkLauncher launcher, string folder, long need, string bundle)
    {
        var required = DownloaderMgr.SizeText(Required(need));
        launcher.SetTopTip(FrameworkEnvironment.Localization.GetFormattedText("storage_full", required));
        logger.WarnFormat("DownloadBundle: not enough storage for {0} in {1}: {2} free, the update needs {3}; nothing is downloaded until there is room",
            bundle, folder, FreeText(folder), required);
        do yield return new WaitForSeconds(CheckSeconds);
        while (!HasRoom(folder, need));
        logger.InfoFormat("DownloadBundle: storage has room again ({0} free), {1} downloads", FreeText(folder), bundle);
    }

    /// <summary>The bundle folder refused a write for another reason than space (read-only, no rights): shows the
    /// storage text and waits, writing a probe at <paramref name="probePath"/> every <see cref="CheckSeconds"/>, until
    /// the folder takes a write; logs the refusal once. A probe refused only for lack of space ends the wait too: the
    /// room check before the next try takes over.</summary>
    public IEnumerator WaitUntilWritable(FrameworkLauncher launcher, string folder, string probePath, Exception refusal, string bundle)
    {
        launcher.SetTopTip(FrameworkEnvironment.Localization.GetText("storage_unwritable"));
        logger.WarnFormat("DownloadBundle: cannot write the bundle folder {0} ({1}) for {2}; nothing is downloaded until it can be written",
            Path.TrimEndingDirectorySeparator(folder), StorageSpace.Describe(refusal), bundle);
        Exception? probe;
        do
        {
            yield return new WaitForSeconds(CheckSeconds);
            probe = StorageSpace.WriteProbe(probePath);
        }
        while (probe is not null && !WriteRefusal.IsOutOfSpace(probe));
        logger.InfoFormat("DownloadBundle: the bundle folder {0} can be written again, {1} downloads", Path.TrimEndingDirectorySeparator(folder), bundle);
    }

    private long Required(long need) => Math.Max(need, floor);

    private string FreeText(string folder) => freeSpace(folder) is { } free ? DownloaderMgr.SizeText(free) : "an unknown amount";
}
