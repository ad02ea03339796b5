using System.Collections;
using AppKit;
using EngineCore;
using Orvex.Framework.Network;

namespace Orvex.Framework;

/// <summary>The download loop's guard against a full disk: a try starts only when the file system of the writable
/// bundle folder can make a new file and has room for everything still to download. While it cannot, nothing is
/// fetched, the player reads why (how much the update still needs, or that the device cannot make new files), and the
/// disk is looked at again every <see cref="CheckSeconds"/>. A folder that refuses writes for another reason
/// (read-only, no rights) is waited out the same way, with a write probe.</summary>
/// <remarks>Main thread only. A try that ran out of space all the same (the disk filled meanwhile, or the file system
/// takes more than the bytes) raises the room waited for to the free space left after it plus what it still lacked,
/// so the same shortfall is not fetched again; the bar drops once a bundle has arrived. What the player reads is always
/// what is still to download (at least the size the refused try's answer gave), never a figure of the free space.</remarks>
internal sealed class StorageShortage(Func<string, StorageFree?> freeSpace)
{
    /// <summary>Seconds between two looks at the free space while it is short, or at the folder while it refuses writes.</summary>
    internal const float CheckSeconds = 1f;

    // What a try that ran out lacked at least: the fragment whose write was refused.
    private const long MinimumShortfall = 16 * 1024;

    private static ILog logger => FrameworkLauncher.logger;

    private long floor;
    // The size of the bundle whose try ran out, as its answer told it: a manifest without sizes needs this much too.
    private long triedSize;
    private bool waitOnce;

    /// <summary>A guard over the real file system.</summary>
    public StorageShortage() : this(StorageFree.Of)
    {
    }

    /// <summary>Whether a try that needs <paramref name="need"/> bytes in <paramref name="folder"/> may start now. When
    /// the system cannot tell the free space, every try may start, except the first one after a try ran out.</summary>
    public bool HasRoom(string folder, long need)
    {
        if (freeSpace(folder) is { } free) return !free.OutOfFileEntries && free.Bytes >= Required(need);
        var go = !waitOnce;
        waitOnce = false;
        return go;
    }

    /// <summary>A try of a <paramref name="size"/>-byte file ran out of space after writing <paramref name="written"/>
    /// bytes; its temporary file is already gone.</summary>
    public void RanOut(string folder, long size, long written)
    {
        triedSize = Math.Max(triedSize, size);
        if (freeSpace(folder) is { } free) floor = Math.Max(floor, free.Bytes + Math.Max(size - written, MinimumShortfall));
        else waitOnce = true;
    }

    /// <summary>A bundle has arrived: what the disk takes is as the sizes say again.</summary>
    public void Arrived() => (floor, triedSize) = (0, 0);

    /// <summary>Shows why nothing is fetched and waits, looking at the disk every <see cref="CheckSeconds"/> (at least
    /// once), until it can make a file and <paramref name="need"/> bytes fit; logs each cause once as it comes.
    /// <paramref name="filesRefused"/>: a try was just refused a new file, so the wait starts as one for file entries.</summary>
    public IEnumerator WaitForRoom(FrameworkLauncher launcher, string folder, long need, string bundle, bool filesRefused = false)
    {
        var shown = WriteRefusalCause.None;
        do
        {
            var cause = filesRefused || freeSpace(folder) is { OutOfFileEntries: true }
                ? WriteRefusalCause.OutOfFileEntries
                : WriteRefusalCause.OutOfSpace;
            filesRefused = false;
            if (cause != shown)
            {
                shown = cause;
                Show(launcher, folder, need, bundle, cause);
            }
            yield return new WaitForSeconds(CheckSeconds);
        }
        while (!HasRoom(folder, need));
        logger.InfoFormat("DownloadBundle: storage has room again ({0} free), {1} downloads", FreeText(folder), bundle);
    }

    /// <summary>The bundle folder refused a write for another reason than space (read-only, no rights): shows the
    /// storage text and waits, writing a probe at <paramref name="probePath"/> every <see cref="CheckSeconds"/>, until
    /// the folder takes a write; logs the refusal once. A probe refused only for lack of space or file entries ends the
    /// wait too: the room check before the next try takes over.</summary>
    public IEnumerator WaitUntilWritable(FrameworkLauncher launcher, string folder, string probePath, Exception refusal, string bundle)
    {
        launcher.SetTopTip(FrameworkEnvironment.Localization.GetText("storage_unwritable"));
        logger.WarnFormat("DownloadBundle: cannot write the bundle folder {0} ({1}) for {2}; nothing is downloaded until it can be written",
            Path.TrimEndingDirectorySeparator(folder), WriteRefusal.Describe(refusal, folder), bundle);
        Exception? probe;
        do
        {
            yield return new WaitForSeconds(CheckSeconds);
            probe = WriteRefusal.Probe(probePath);
        }
        while (probe is not null && !WriteRefusal.IsOutOfSpace(probe));
        logger.InfoFormat("DownloadBundle: the bundle folder {0} can be written again, {1} downloads", Path.TrimEndingDirectorySeparator(folder), bundle);
    }

    private void Show(FrameworkLauncher launcher, string folder, long need, string bundle, WriteRefusalCause cause)
    {
        var still = DownloaderMgr.SizeText(Math.Max(need, triedSize));
        if (cause == WriteRefusalCause.OutOfFileEntries)
        {
            launcher.SetTopTip(FrameworkEnvironment.Localization.GetText("storage_no_files"));
            logger.WarnFormat("DownloadBundle: the device cannot make new files in {0} (no free file entries; {1} free) for {2}, which needs {3}; nothing is downloaded until files can be made",
                Path.TrimEndingDirectorySeparator(folder), FreeText(folder), bundle, still);
            return;
        }
        launcher.SetTopTip(FrameworkEnvironment.Localization.GetFormattedText("storage_full", still));
        logger.WarnFormat("DownloadBundle: not enough storage for {0} in {1}: {2} free, the update needs {3}; nothing is downloaded until there is room",
            bundle, folder, FreeText(folder), still);
    }

    private long Required(long need) => Math.Max(need, floor);

    private string FreeText(string folder) => freeSpace(folder) is { } free ? DownloaderMgr.SizeText(free.Bytes) : "an unknown amount";
}
