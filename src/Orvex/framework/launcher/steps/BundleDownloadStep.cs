using System.Collections;
using System.Globalization;
using AppKit;
using BundleKit;
using EngineCore;
using Orvex.Framework.Network;
using Orvex.Framework.Platforms;

namespace Orvex.Framework;

/// <summary>The download loop: the missing base bundles come from the version answer's mirrors, one after another,
/// without limit; the mirror position carries over between bundles. A disk without room for what is still to download
/// or that cannot make new files, or a bundle folder that refuses writes (read-only, no rights), is not a mirror's
/// failure: nothing is fetched until the disk takes the update, and then the same mirror goes on.</summary>
/// <remarks>Main thread only: a step routine of the launcher, and the download group's callbacks. The launcher only
/// chooses the mirror and reports; the downloader checks each file against the manifest's digest and places it.</remarks>
internal sealed class BundleDownloadStep(FrameworkLauncher launcher)
{
    /// <summary>Seconds the "download_error" text stands after a bundle failed on every mirror.</summary>
    internal const float BundleErrorWaitSeconds = 2f;

    private static ILog logger => FrameworkLauncher.logger;

    /// <summary>The download group of the content update; made anew for each content check's missing bundles.</summary>
    internal DownloaderMgr? updater;

    /// <summary>The bundles still to download, in order.</summary>
    internal readonly List<BundleInfo> downloadBundleInfos = new();

    /// <summary>The content version the update aims at.</summary>
    internal string targetVersion = "";

    /// <summary>Keeps a try from starting while the disk has no room for what is still to download.</summary>
    private readonly StorageShortage storage = new();

    /// <summary>Makes <paramref name="missing"/> the queue, aiming at <paramref name="aTargetVersion"/>, with a new
    /// download group that expects <paramref name="missingSize"/> bytes in all.</summary>
    internal DownloaderMgr Queue(string aTargetVersion, IReadOnlyList<BundleInfo> missing, long missingSize)
    {
        targetVersion = aTargetVersion;
        updater?.Dispose();
        updater = NewUpdater();
        updater.DownloadLength = missingSize;
        downloadBundleInfos.Clear();
        downloadBundleInfos.AddRange(missing);
        return updater;
    }

    private DownloaderMgr NewUpdater() => new() { OnProgress = OnUpdaterProgress, OnFinish = OnUpdaterFinish, OnError = OnUpdaterError };

    /// <summary>Downloads the queue over the mirrors: the mirror position carries over between bundles, and a bundle
    /// that failed on every mirror goes last after the error text has stood two seconds. <paramref name="done"/> runs
    /// once the queue is empty.</summary>
    internal IEnumerator DownloadBundle(Action<BundlesDownloaded> done)
    {
        if (launcher.Page != FrameworkLauncher.UI_MODEL_UPDATING) launcher.SetPage(FrameworkLauncher.UI_MODEL_UPDATING);
        var environment = FrameworkEnvironment.Environment;
        var progressIndex = 1;
        var updateIndex = 1;
        var updates = environment.RemoteVersionInfo?.updates ?? new List<string>();
        var targs = new Dictionary<string, string> { ["type"] = "updater" };
        var args = new Dictionary<string, string>
        {
            ["current_version"] = environment.Version ?? "",
            ["target_version"] = targetVersion,
        };
        var updater = this.updater ??= NewUpdater();
        // Parts left by an earlier run are of no use (every try starts from byte 0) and hold space the player needs; a
        // game downloading into the same folder keeps its own.
        TempFilePlacement.RemoveStaleParts(downloadBundleInfos.Select(BundleFolders.StorablePathOf));

        while (true)
        {
            if (downloadBundleInfos.Count == 0)
            {
                launcher.SetTopTip(FrameworkEnvironment.GetLocalizationText("finish_update"));
                logger.Debug("DownloadBundle: download finish, ready to restart");
                args["result"] = "update";
                EventService.Instance.trackLauncherEvent("finish_check_update", 80, args);
                done(new BundlesDownloaded());
                yield break;
            }
            var dots = new string('.', progressIndex);
            progressIndex = progressIndex % 6 + 1;
            var info = downloadBundleInfos[0];
            downloadBundleInfos.RemoveAt(0);
            launcher.SetTopTip(FrameworkEnvironment.Localization.GetFormattedText("downloading", dots));

            if (updates.Count == 0)
            {
                // Nothing to download from: the error page's retry asks the server again, which may list mirrors then.
                logger.ErrorFormat("DownloadBundle: the version answer lists no bundle mirror; {0} cannot be downloaded", info);
                downloadBundleInfos.Insert(0, info);
                launcher.ShowErrorUI(null);
                launcher.SetMessage(FrameworkEnvironment.GetLocalizationText(key: "download_error", args: [info.Name]));
                yield break;
            }

            var need = StillToDownload(info);
            if (!storage.HasRoom(BundleFolders.StorableDirectory, need))
            {
                yield return storage.WaitForRoom(launcher, BundleFolders.StorableDirectory, need, info.Name);
                launcher.SetTopTip(FrameworkEnvironment.Localization.GetFormattedText("downloading", dots));
            }

            var url = string.Format(CultureInfo.InvariantCulture, "{0}/bundles/{1}", updates[updateIndex - 1], Uri.EscapeDataString(info.Filename));
            var path = BundleFolders.StorablePathOf(info);
            var part = TempFilePlacement.PartOf(path);
            logger.DebugFormat("DownloadBundle: need download bundleUrl={0}, bundlePath={1}", url, path);
            Downloader? downloader = null;
            Exception? startFailure = null;
            try
            {
                downloader = updater.createDownloader(url, path);
                downloader.tag = info.Name;
                // Bundles carry the game's code: a file that is not the one the manifest lists is never moved into place.
                downloader.ExpectedMd5 = info.Md5;
                downloader.Start();
            }
            catch (UriFormatException ex)
            {
                downloader = null;
                logger.ErrorFormat("DownloadBundle: mirror {0} gives no usable address for {1}: {2}", updates[updateIndex - 1], info, ex.Message);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The folder or the part could not be made: nothing was sent, so it is never the mirror's fault.
                downloader = null;
                startFailure = ex;
            }
            while (downloader is { IsDone: false }) yield return WaitForEndOfFrame.Instance;
            if (downloader is { IsSuccess: true })
            {
                storage.Arrived();
                continue;
            }
            var failure = startFailure ?? downloader?.Failure;
            var cause = WriteRefusal.Cause(failure, BundleFolders.StorableDirectory);
            if (cause is WriteRefusalCause.OutOfSpace or WriteRefusalCause.OutOfFileEntries)
            {
                // The disk's fault, not the mirror's: the same bundle from the same mirror, once there is room. The
                // downloader has removed a refused part; a start that failed may have left an empty one.
                TempFilePlacement.TryDelete(part);
                downloadBundleInfos.Insert(0, info);
                if (cause == WriteRefusalCause.OutOfFileEntries)
                {
                    yield return storage.WaitForRoom(launcher, BundleFolders.StorableDirectory, need, info.Name, filesRefused: true);
                }
                else
                {
                    storage.RanOut(BundleFolders.StorableDirectory, Math.Max(info.FileSize, downloader?.DownloadLength ?? 0), downloader?.BytesWritten ?? 0);
                }
                continue;
            }
            if (failure is not null && (startFailure is not null || cause is WriteRefusalCause.ReadOnly or WriteRefusalCause.NoRights))
            {
                // Read-only or no rights: the device's fault too. Nothing is fetched until the folder takes a write,
                // then the same bundle goes on from the same mirror.
                TempFilePlacement.TryDelete(part);
                downloadBundleInfos.Insert(0, info);
                yield return storage.WaitUntilWritable(launcher, BundleFolders.StorableDirectory, part, failure, info.Name);
                continue;
            }

            var error = downloader?.Error ?? "the mirror's address does not parse";
            updateIndex += 1;
            if (updates.Count >= updateIndex)
            {
                downloadBundleInfos.Insert(0, info);
                FillBundleReport(targs, environment, info, url, updateIndex, error);
                EventService.Instance.trackEvent("download_bundle_retry", null, new Dictionary<string, string>(targs), EventService.TRACK_SS);
                continue;
            }
            launcher.SetTopTip(FrameworkEnvironment.Localization.GetFormattedText("download_error", info.Name));
            downloadBundleInfos.Add(info);
            yield return new WaitForSeconds(BundleErrorWaitSeconds);
            FillBundleReport(targs, environment, info, url, updateIndex, error);
            EventService.Instance.trackEvent("download_bundle_error", null, new Dictionary<string, string>(targs), EventService.TRACK_SS);
            updateIndex = 1;
        }
    }

    // The bundle about to be tried and every one after it: they all stay on the disk.
    private long StillToDownload(BundleInfo info)
    {
        var need = info.FileSize;
        foreach (var queued in downloadBundleInfos) need += queued.FileSize;
        return need;
    }

    private void FillBundleReport(Dictionary<string, string> targs, FrameworkEnvironment environment, BundleInfo info, string url, int updateIndex, string error)
    {
        targs.Clear();
        targs["type"] = "updater";
        targs["current_version"] = environment.Version ?? "";
        targs["target_version"] = targetVersion;
        targs["bundle_name"] = info.Name;
        targs["bundle_url"] = url;
        targs["retry_index"] = updateIndex.ToString(CultureInfo.InvariantCulture);
        targs["error"] = error;
    }

    internal void OnUpdaterProgress(Downloader downloader, float progress, long downloaded, long downloadLength)
    {
        if (updater is null) return;
        launcher.SetProgress(updater.Progress * 100);
        launcher.SetBottomTip(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", updater.DownloadedTip, updater.DownloadLengthTip));
    }

    internal void OnUpdaterFinish(Downloader downloader, double time) => downloader.Finish();

    internal void OnUpdaterError(Downloader downloader, int status, string err)
    {
        EventService.Instance.trackEvent("downloader_error", null, new Dictionary<string, string>
        {
            ["type"] = "error",
            ["tag"] = downloader.tag ?? "",
            ["url"] = downloader.url,
            ["tempPath"] = downloader.tempPath,
            ["filePath"] = downloader.filePath,
            ["status"] = status.ToString(CultureInfo.InvariantCulture),
            ["error"] = err,
        }, EventService.TRACK_SS, true);
        logger.ErrorFormat("Download Error: tag={0}, url={1}, tempPath={2}, filePath={3}, error={4}",
            downloader.tag, downloader.url, downloader.tempPath, downloader.filePath, err);
    }
}
