namespace Orvex.Framework;

/// <summary>The environment check: an install with a configured environment that is no tester may go straight on to the
/// version check; any other needs the developer page first.</summary>
/// <remarks>Main thread only.</remarks>
internal sealed class EnvironmentStep(FrameworkLauncher launcher)
{
    /// <summary>Page "bg", and whether the environment is configured for a non-tester.</summary>
    internal EnvironmentChecked Run()
    {
        launcher.SetPage(FrameworkLauncher.UI_MODEL_BG);
        return new EnvironmentChecked(Configured: !string.IsNullOrEmpty(FrameworkEnvironment.Env) && !FrameworkEnvironment.Tester);
    }
}
