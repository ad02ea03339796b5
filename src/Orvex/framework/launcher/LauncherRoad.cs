using EngineCore;

namespace Orvex.Framework;

/// <summary>The launcher's road from the first scene to the running scripts: network check, environment (developer
/// page or on), version check, content check, download after the player's consent, Lua start. Each step goes on by
/// the road's next member, so the order lives here.</summary>
/// <remarks>Main thread only. One road per launcher; the steps keep their own state for its start sequence and show
/// their pages through the launcher.</remarks>
internal sealed class LauncherRoad
{
    private readonly FrameworkLauncher launcher;

    internal LauncherRoad(FrameworkLauncher launcher)
    {
        this.launcher = launcher;
        Network = new NetworkCheckStep(launcher, this);
        Environment = new EnvironmentStep(launcher, this);
        Version = new VersionCheckStep(launcher, this);
        Content = new ContentCheckStep(launcher, this);
        Download = new BundleDownloadStep(launcher, this);
        Lua = new LuaStartStep(launcher);
    }

    internal NetworkCheckStep Network { get; }

    internal EnvironmentStep Environment { get; }

    internal VersionCheckStep Version { get; }

    internal ContentCheckStep Content { get; }

    internal BundleDownloadStep Download { get; }

    internal LuaStartStep Lua { get; }

    /// <summary>The first step; the error page's retry button starts the road here again.</summary>
    internal void CheckNetwork() => Network.Run();

    /// <summary>After the network check, and after the language page's confirmation.</summary>
    internal void CheckEnvironment() => Environment.Run();

    /// <summary>After the environment check (no target) and the developer page's confirmation (its typed version).</summary>
    internal void CheckVersion(string? targetVersion) => Version.Run(targetVersion);

    /// <summary>After an answer that needs neither the hard prompt nor the developer page.</summary>
    internal void CheckContent(string? targetVersion) => launcher.StartRoutine(Content.CheckUpdate(targetVersion));

    /// <summary>After the soft prompt's UPDATE.</summary>
    internal void DownloadBundles() => launcher.StartRoutine(Download.DownloadBundle());

    /// <summary>Once every base bundle is on the device.</summary>
    internal void StartLua() => Lua.LuaLauncher();

    /// <summary>The update prompt's callback: the store page, the download loop, or leaving the game.</summary>
    internal void UpdateUiAction(UpdateClickType aClickType)
    {
        switch (aClickType)
        {
            case UpdateClickType.GOTO:
                Application.OpenURL(Version.force_url);
                break;
            case UpdateClickType.UPDATE:
                DownloadBundles();
                break;
            case UpdateClickType.CANCEL:
                Application.Quit();
                break;
        }
    }
}
