using EngineCore;

namespace Orvex.Framework;

/// <summary>The first step of the road: without network it shows the error page, whose retry button runs the road
/// again, without limit.</summary>
/// <remarks>Main thread only: the start step and the retry button's click.</remarks>
internal sealed class NetworkCheckStep(FrameworkLauncher launcher)
{
    /// <summary>Online, or offline with the error page showing.</summary>
    internal NetworkChecked Run()
    {
        if (Application.InternetReachability != NetworkReachability.NotReachable) return new NetworkChecked(Online: true);
        launcher.ShowErrorUI("no_internet_connection");
        return new NetworkChecked(Online: false);
    }
}
