namespace Orvex.Quz305.Generated;

/// <summary>The app's version name and version code, fixed when the app is built.</summary>
public class AppBundleInfo
{
    /// <summary>The app's version name.</summary>
    public static readonly string bundleVersion = "1.36.60";

    /// <summary>The app's version code.</summary>
    public static readonly int bundleVersionCode = 15;
}
