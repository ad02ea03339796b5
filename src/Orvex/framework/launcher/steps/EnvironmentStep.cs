namespace Orvex.Framework;

/// <summary>The environment check: an install with a configured environment that is no tester goes on to the version
/// check; any other gets the developer page, whose confirmation starts the version check itself.</summary>
/// <remarks>Main thread only. The developer page shows at most once per start sequence from the road: this step and a
/// tester answer of the version check both go through <see cref="ShowDeveloperPage"/>.</remarks>
internal sealed class EnvironmentStep(FrameworkLauncher launcher, LauncherRoad road)
{
    /// <summary>The developer page has been chosen in this start sequence; the server's tester mark does not show it again.</summary>
    internal bool fromDev;

    /// <summary>Page "bg", then the version check or the developer page.</summary>
    internal void Run()
    {
        launcher.SetPage(FrameworkLauncher.UI_MODEL_BG);
        if (!string.IsNullOrEmpty(FrameworkEnvironment.Env) && !FrameworkEnvironment.Tester)
        {
            road.CheckVersion(null);
        }
        else
        {
            ShowDeveloperPage();
        }
    }

    /// <summary>Marks the developer page as chosen and shows it; it waits for its confirmation.</summary>
    internal void ShowDeveloperPage()
    {
        fromDev = true;
        launcher.ShowDevUI();
    }
}
