using System.Collections;
using AppKit;
using BundleKit;
using EngineCore;
using Orvex.Framework.Platforms;

namespace Orvex.Framework;

/// <summary>The content check: lists the base bundles of the manifest in force that are on the device in none of their
/// three places, and asks for them with the soft prompt, or goes straight on to the Lua start when none is missing.</summary>
/// <remarks>Main thread only: a step routine of the launcher. The queue it fills belongs to the download step.</remarks>
internal sealed class ContentCheckStep(FrameworkLauncher launcher, LauncherRoad road)
{
    private static ILog logger => FrameworkLauncher.logger;

    /// <summary>Lists the missing base bundles: the soft prompt when there are any, else straight on to the Lua start.</summary>
    internal IEnumerator CheckUpdate(string? aTagVersion)
    {
        launcher.SetTopTip(FrameworkEnvironment.GetLocalizationText("check_update"));
        var targetVersion = aTagVersion ?? "";
        var environment = FrameworkEnvironment.Environment;
        var args = new Dictionary<string, string>
        {
            ["current_version"] = environment.Version ?? "",
            ["target_version"] = targetVersion,
        };
        EventService.Instance.trackLauncherEvent("check_update", 60, new Dictionary<string, string>(args));

        var download = road.Download;
        var updater = download.NewQueue(targetVersion);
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
            if (DownloadedBundle.IsWhole(info) || BundleFolders.ExistsInReadOnly(info) || FrameworkBundleUtil.ExistsInPlayAssetPack(info)) continue;
            download.Enqueue(info);
            names.Add(info.Name);
        }
        if (names.Count > 0) args["bundles"] = string.Join(",", names);
        EventService.Instance.trackLauncherEvent("check_download_bundles", 70, new Dictionary<string, string>(args));

        if (download.downloadBundleInfos.Count > 0)
        {
            launcher.updateUI?.ShowUpdateUI(UpdateType.SOFT, road.UpdateUiAction, updater.DownloadLengthTip);
            yield break;
        }

        // The fill is nearly idle frames: the Lua start's first-time work and the code bundle's load run meanwhile.
        FrameworkEnvironment.PrepareLuaStart();
        while (launcher.StepProgressFill()) yield return new WaitForSeconds(0.01f);
        logger.Debug("CheckUpdate: no bundle need to download, ready to restart");
        launcher.SetPage(FrameworkLauncher.UI_MODEL_BG);
        args["result"] = "immediate";
        EventService.Instance.trackLauncherEvent("finish_check_update", 80, args);
        road.StartLua();
    }
}
