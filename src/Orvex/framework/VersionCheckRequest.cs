using System.Globalization;
using AppKit;
using HttpKit;
using Orvex.Framework.Network;
using Orvex.Framework.Platforms;
using Orvex.Quz305.Generated;

namespace Orvex.Framework;

/// <summary>The launcher's version-check request: its JSON body, members in the order the game server reads them,
/// and the POST that carries it.</summary>
/// <remarks>Main thread: it reads the environment, the device record and the preferences.</remarks>
internal static class VersionCheckRequest
{
    /// <summary>Seconds the check may take to connect, and again for the answer.</summary>
    public const int TimeoutSeconds = 15;

    /// <summary>The address of the check under a game-server root.</summary>
    public static string UrlOf(string? root) => string.Format(CultureInfo.InvariantCulture, "{0}/Root/Update/check", root);

    /// <summary>The body that describes this install; a null or empty target asks for the server's choice.</summary>
    public static string BuildBody(string? targetVersion, string? testerCode)
    {
        var preferences = AppPreferences.Global;
        var body = new Dictionary<string, object?>
        {
            ["env"] = FrameworkEnvironment.Env ?? "",
            ["version"] = AppBundleInfo.bundleVersion,
            ["version_code"] = AppBundleInfo.bundleVersionCode,
            ["platform"] = FrameworkEnvironment.Platform,
            ["package_version"] = FrameworkEnvironment.Environment.PackageVersion,
            ["target_version"] = targetVersion ?? "",
            ["debug"] = 0,
            ["common_info"] = PlatformMgr.CommonInfo.Serialize(),
            ["unique_id"] = FrameworkEnvironment.UniqueId,
            ["adjust_id"] = PlatformMgr.GetAdjustId() ?? "",
            ["framework_version"] = Framework.Version,
            ["enable_increment"] = 0,
            ["client_mark"] = FrameworkEnvironment.ClientMark,
            ["tester_code"] = testerCode ?? "",
            ["is_googleplay"] = true,
            ["prev_env"] = preferences.GetString("env") ?? "",
            ["prev_pid"] = preferences.GetString("pid") ?? "",
        };
        return CompactJsonWriter.Write(body);
    }

    /// <summary>The unsent POST of <paramref name="body"/> to <paramref name="url"/>: no keep-alive, the client's
    /// fixed headers and 15 s time-outs.</summary>
    /// <exception cref="UriFormatException">The address does not parse as an absolute address.</exception>
    public static HttpRequest Create(string url, string body)
    {
        var request = new HttpRequest(url, HttpMethods.Post);
        request.SetRawData(body);
        request.IsKeepAlive = false;
        RequestBuilder.SetClientHeaders(request);
        request.SetConnectTimeout(TimeoutSeconds);
        request.SetRequestTimeout(TimeoutSeconds);
        return request;
    }
}
