using System.Collections;
using System.Globalization;
using BundleKit;
using EngineCore;
using Orvex.Framework.Network;
using Orvex.Framework.Platforms;

namespace Orvex.Framework;

// The content check and the download loop: every base bundle of the manifest in force must be on the device before
// the Lua start; missing ones come from the answer's mirrors, one after another, without limit.
public partial class FrameworkLauncher
{
    /// <summary>Seconds the "download_error" text stands after a bundle failed on every mirror.</summary>
    internal const float BundleErrorWaitSeconds = 2f;

    /// <summary>Lists the missing base bundles: the soft prompt when there are any, else straight on to the Lua start.</summary>
    internal IEnumerator CheckUpdate(string? aTagVersion)
    {
        SetText(topTipShower, FrameworkEnvironment.GetLocalizationText("check_update"));
        targetVersion = aTagVersion ?? "";
        var environment = FrameworkEnvironment.Environment;
        var args = new Dictionary<string, string>
        {
            ["current_version"] = environment.Version ?? "",
            ["target_version"] = targetVersion,
        };
        EventService.Instance.trackLauncherEvent("check_update", 60, new Dictionary<string, string>(args));

        updater?.Dispose();
        updater = new DownloaderMgr
        {
            OnProgress = OnUpdaterProgress,
            OnFinish = OnUpdaterFinish,
            OnError = OnUpdaterError,
        };
        downloadBundleInfos.Clear();

        var names = new List<string>();
        foreach (var info in environment.Manifest?.BundleInfos ?? [])
        {
            if (!info.BaseRes) continue;
            // A name that could leave the bundle folder is never written there; the record is left out.
            if (!BundleFolders.IsSafeFilename(info.Filename))
            {
                logger.ErrorFormat("CheckUpdate: {0} is skipped: its file name is not a bare file name", info);
                continue;
            }
            if (BundleFolders.ExistsInStorable(info) || BundleFolders.ExistsInReadOnly(info) || FrameworkBundleUtil.ExistsInPlayAssetPack(info)) continue;
            updater.DownloadLength += info.FileSize;
            downloadBundleInfos.Add(info);
            names.Add(info.Name);
        }
        if (names.Count > 0) args["bundles"] = string.Join(",", names);
        EventService.Instance.trackLauncherEvent("check_download_bundles", 70, new Dictionary<string, string>(args));

        if (downloadBundleInfos.Count > 0)
        {
            updateUI?.ShowUpdateUI(UpdateType.SOFT, UpdateUiAction, updater.DownloadLengthTip);
            yield break;
        }

        // The fill is nearly idle frames: the Lua start's first-time work and the code bundle's load run meanwhile.
        FrameworkEnvironment.PrepareLuaStart();
        if (loadingProgress is not null)
        {
            while (loadingProgress.Value < 100)
            {
                loadingProgress.Value += 2;
                yield return new WaitForSeconds(0.01f);
            }
        }
        logger.Debug("CheckUpdate: no bundle need to download, ready to restart");
        SetPage(UI_MODEL_BG);
        args["result"] = "immediate";
        EventService.Instance.trackLauncherEvent("finish_check_update", 80, args);
        LuaLauncher();
    }

    partial void StartDownloadBundle() => StartRoutine(DownloadBundle());

    /// <summary>Downloads the queue over the mirrors: the mirror position carries over between bundles, and a bundle
    /// that failed on every mirror goes last after the error text has stood two seconds.</summary>
    internal IEnumerator DownloadBundle()
    {
        if (controller is not null && controller.SelectedPage != UI_MODEL_UPDATING) SetPage(UI_MODEL_UPDATING);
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
        var updater = this.updater ??= new DownloaderMgr { OnProgress = OnUpdaterProgress, OnFinish = OnUpdaterFinish, OnError = OnUpdaterError };

        while (true)
        {
            if (downloadBundleInfos.Count == 0)
            {
                SetText(topTipShower, FrameworkEnvironment.GetLocalizationText("finish_update"));
                logger.Debug("DownloadBundle: download finish, ready to restart");
                args["result"] = "update";
                EventService.Instance.trackLauncherEvent("finish_check_update", 80, args);
                LuaLauncher();
                yield break;
            }
            var dots = new string('.', progressIndex);
            progressIndex = progressIndex % 6 + 1;
            var info = downloadBundleInfos[0];
            downloadBundleInfos.RemoveAt(0);
            SetText(topTipShower, FrameworkEnvironment.Localization.GetFormattedText("downloading", dots));

            if (updates.Count == 0)
            {
                // Nothing to download from: the error page's retry asks the server again, which may list mirrors then.
                logger.ErrorFormat("DownloadBundle: the version answer lists no bundle mirror; {0} cannot be downloaded", info);
                downloadBundleInfos.Insert(0, info);
                ShowErrorUI(null);
                SetText(messageText, FrameworkEnvironment.GetLocalizationText(key: "download_error", args: [info.Name]));
                yield break;
            }

            var url = string.Format(CultureInfo.InvariantCulture, "{0}/bundles/{1}", updates[updateIndex - 1], Uri.EscapeDataString(info.Filename));
            var path = BundleFolders.StorablePathOf(info);
            logger.DebugFormat("DownloadBundle: need download bundleUrl={0}, bundlePath={1}", url, path);
            Downloader? downloader = null;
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
                logger.ErrorFormat("DownloadBundle: mirror {0} gives no usable address for {1}: {2}", updates[updateIndex - 1], info, ex.Message);
            }
            while (downloader is { IsDone: false }) yield return WaitForEndOfFrame.Instance;
            if (downloader is { IsSuccess: true }) continue;

            var error = downloader?.Error ?? "the mirror's address does not parse";
            updateIndex += 1;
            if (updates.Count >= updateIndex)
            {
                downloadBundleInfos.Insert(0, info);
                FillBundleReport(targs, environment, info, url, updateIndex, error);
                EventService.Instance.trackEvent("download_bundle_retry", null, new Dictionary<string, string>(targs), EventService.TRACK_SS);
                continue;
            }
            SetText(topTipShower, FrameworkEnvironment.Localization.GetFormattedText("download_error", info.Name));
            downloadBundleInfos.Add(info);
            yield return new WaitForSeconds(BundleErrorWaitSeconds);
            FillBundleReport(targs, environment, info, url, updateIndex, error);
            EventService.Instance.trackEvent("download_bundle_error", null, new Dictionary<string, string>(targs), EventService.TRACK_SS);
            updateIndex = 1;
        }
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
        if (loadingProgress is not null) loadingProgress.Value = updater.Progress * 100;
        SetText(bottomTipShower, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", updater.DownloadedTip, updater.DownloadLengthTip));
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
