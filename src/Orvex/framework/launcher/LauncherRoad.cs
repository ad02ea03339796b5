using System.Collections;
using EngineCore;

namespace Orvex.Framework;

/// <summary>The launcher's road from the first scene to the running scripts: network check, environment (developer
/// page or on), version check, content check, download after the player's consent, Lua start. Each step and page ends
/// with an outcome (<see cref="RoadOutcome"/>) handed to <see cref="Next"/>, which alone decides what runs next and
/// gives each step what it needs.</summary>
/// <remarks>Main thread only. One road per launcher; the steps keep their own state for its start sequence and show
/// their pages, failure pages included, through the launcher. A step routine hands its outcome to the callback it is
/// given at the point where it ends, so the road adds no frame.</remarks>
internal sealed class LauncherRoad
{
    private readonly FrameworkLauncher launcher;

    internal LauncherRoad(FrameworkLauncher launcher)
    {
        this.launcher = launcher;
        Network = new NetworkCheckStep(launcher);
        Environment = new EnvironmentStep(launcher);
        Version = new VersionCheckStep(launcher);
        Content = new ContentCheckStep(launcher);
        Download = new BundleDownloadStep(launcher);
        Lua = new LuaStartStep(launcher);
    }

    internal NetworkCheckStep Network { get; }

    internal EnvironmentStep Environment { get; }

    internal VersionCheckStep Version { get; }

    internal ContentCheckStep Content { get; }

    internal BundleDownloadStep Download { get; }

    internal LuaStartStep Lua { get; }

    /// <summary>The developer page has been shown in this start sequence; the server's tester mark does not show it again.</summary>
    internal bool fromDev;

    /// <summary>The first step; the error page's retry button starts the road here again.</summary>
    internal void CheckNetwork() => Next(Network.Run());

    /// <summary>The environment check: the version check, or the developer page.</summary>
    internal void CheckEnvironment() => Next(Environment.Run());

    /// <summary>The update prompt's callback: the store page, the download loop, or leaving the game.</summary>
    internal void UpdateUiAction(UpdateClickType aClickType) => Next(new PromptAnswered(aClickType));

    /// <summary>The road's order: what runs after each outcome.</summary>
    internal void Next(RoadOutcome outcome)
    {
        switch (outcome)
        {
            case NetworkChecked { Online: false }:
                // The error page waits for its retry button.
                break;
            case NetworkChecked:
                CheckEnvironment();
                break;
            case EnvironmentChecked { Configured: true }:
                Version.Run(null, Next);
                break;
            case EnvironmentChecked:
                ShowDeveloperPage();
                break;
            case DeveloperPageConfirmed confirmed:
                Version.Run(confirmed.TargetVersion, Next);
                break;
            case LanguagePageConfirmed:
                launcher.StartRoutine(_checkEnv());
                break;
            case VersionChecked { ForceUpdate: true }:
                // "Go to" opens the store page; nothing else goes on.
                launcher.updateUI?.ShowUpdateUI(UpdateType.HARD, UpdateUiAction, "1");
                break;
            case VersionChecked { Tester: true } when !fromDev:
                // The page's confirmation asks the server again; the answer's manifest is not used meanwhile.
                FrameworkEnvironment.Environment.RemoteManifest = null;
                ShowDeveloperPage();
                break;
            case VersionChecked answer:
                launcher.StartRoutine(Content.CheckUpdate(answer.Version, Next));
                break;
            case ContentChecked { Missing.Count: 0 }:
                Lua.LuaLauncher(Next);
                break;
            case ContentChecked content:
                var updater = Download.Queue(content.TargetVersion, content.Missing, content.MissingSize);
                launcher.updateUI?.ShowUpdateUI(UpdateType.SOFT, UpdateUiAction, updater.DownloadLengthTip);
                break;
            case PromptAnswered { Click: UpdateClickType.GOTO }:
                Application.OpenURL(Version.force_url);
                break;
            case PromptAnswered { Click: UpdateClickType.UPDATE }:
                launcher.StartRoutine(Download.DownloadBundle(Next));
                break;
            case PromptAnswered { Click: UpdateClickType.CANCEL }:
                Application.Quit();
                break;
            case PromptAnswered:
                // A choice the prompt does not offer changes nothing.
                break;
            case BundlesDownloaded:
                Lua.LuaLauncher(Next);
                break;
            case CodeBundleLoaded:
                Lua.LuaMain(Next);
                break;
            case CodeLoadFailed { DamagedDownloadRemoved: true }:
            case LuaStartFailed { DamagedDownloadRemoved: true }:
                // A new start's content check offers the removed download at once, instead of a page that cannot help.
                BundleEnvironment.RestartForRemovedCodeBundle(FrameworkEnvironment.Environment);
                break;
            case CodeLoadFailed failed:
                Lua.ShowLoadFailure(failed.Error);
                break;
            case LuaStartFailed failed:
                Lua.ShowLuaError(failed.Error);
                break;
            case LuaStarted:
                // The end of the road: the scripts drive the game.
                break;
            default:
                throw new InvalidOperationException(
                    $"LauncherRoad.Next: the outcome {outcome.GetType().Name} ({outcome}) has no case, so the start would stop here without a word; give it its case in the road.");
        }
    }

    // At most once per start sequence from the road: the environment check and a tester answer both come here.
    private void ShowDeveloperPage()
    {
        fromDev = true;
        launcher.ShowDevUI();
    }

    /// <summary>The environment check 0.1 s after the language page's confirmation.</summary>
    internal IEnumerator _checkEnv()
    {
        yield return new WaitForSeconds(0.1f);
        CheckEnvironment();
    }
}
