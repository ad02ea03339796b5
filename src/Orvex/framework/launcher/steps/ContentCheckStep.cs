using System.Collections;
using AppKit;
using BundleKit;
using EngineCore;
using Orvex.Framework.Platforms;

namespace Orvex.Framework;

/// <summary>The content check: lists the base bundles of the manifest in force that are on the device in none of their
/// three places; with none missing it fills the progress bar first.</summary>
/// <remarks>Main thread only: a step routine of the launcher. The road gives the missing records to the download step.</remarks>
internal sealed class ContentCheckStep(FrameworkLauncher launcher)
{
    private static ILog logger => FrameworkLauncher.logger;

    /// <summary>Lists the missing base bundles and hands them to <paramref name="done"/> at once, or, when none is
    /// missing, after the progress fill.</summary>
    internal IEnumerator CheckUpdate(string? aTagVersion, Action<ContentChecked> done)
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

        var missing = new List<BundleInfo>();
        long missingSize = 0;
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
            if (DownloadedBundle.IsWhole(info, logger, "CheckUpdate", "downloaded again") || BundleFolders.ExistsInReadOnly(info) || FrameworkBundleUtil.ExistsInPlayAssetPack(info)) continue;
            missing.Add(info);
            missingSize += info.FileSize;
            names.Add(info.Name);
        }
        if (names.Count > 0) args["bundles"] = string.Join(",", names);
        EventService.Instance.trackLauncherEvent("check_download_bundles", 70, new Dictionary<string, string>(args));

        if (missing.Count > 0)
        {
            done(new ContentChecked(targetVersion, missing, missingSize));
            yield break;
        }

        // The fill is nearly idle frames: the Lua start's first-time work and the code bundle's load run meanwhile.
        FrameworkEnvironment.PrepareLuaStart();
        while (launcher.StepProgressFill()) yield return new WaitForSeconds(0.01f);
        logger.Debug("CheckUpdate: no bundle need to download, ready to restart");
        launcher.SetPage(FrameworkLauncher.UI_MODEL_BG);
        args["result"] = "immediate";
        EventService.Instance.trackLauncherEvent("finish_check_update", 80, args);
        done(new ContentChecked(targetVersion, [], 0));
    }
}
