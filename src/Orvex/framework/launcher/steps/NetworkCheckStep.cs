using EngineCore;

namespace Orvex.Framework;

/// <summary>The first step of the road: without network the error page waits for its retry button, which runs this
/// step again, without limit; with network the environment check follows.</summary>
/// <remarks>Main thread only: the start step and the retry button's click.</remarks>
internal sealed class NetworkCheckStep(FrameworkLauncher launcher, LauncherRoad road)
{
    /// <summary>The error page without network, else the environment check.</summary>
    internal void Run()
    {
        if (Application.InternetReachability == NetworkReachability.NotReachable) launcher.ShowErrorUI("no_internet_connection");
        else road.CheckEnvironment();
    }
}
