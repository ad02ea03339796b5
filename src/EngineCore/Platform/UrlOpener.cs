using System.ComponentModel;
using System.Diagnostics;

namespace EngineCore;

/// <summary>Opens web, mail and store addresses in the desktop's own handler, refusing every other kind of URL.</summary>
public static class UrlOpener
{
    /// <summary>The URL schemes that may be opened.</summary>
    [ProcessConstant("a fixed table of address schemes")]
    public static readonly IReadOnlySet<string> AllowedSchemes =
        new HashSet<string>(["http", "https", "mailto", "market", "itms-apps", "itms-appss"], StringComparer.OrdinalIgnoreCase);

    /// <summary>Hands an absolute http, https, mailto or store URL to the system; headless only logs "open-url &lt;url&gt;".</summary>
    /// <returns>True when the URL was accepted and handed on (or logged).</returns>
    public static bool Open(string url, bool headless)
    {
        var checkedUrl = Validate(url);
        if (checkedUrl is null) return false;
        if (headless)
        {
            EngineLog.Info($"open-url {checkedUrl}");
            return true;
        }
        var start = OpenerFor(checkedUrl);
        if (start is null)
        {
            EngineLog.Warning($"open-url: no URL opener on this platform for {checkedUrl}");
            return false;
        }
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            EngineLog.Warning($"open-url: could not start {start.FileName} for {checkedUrl}: {ex.Message}");
            return false;
        }
    }

    /// <summary>The trimmed URL when it may be opened; null, with a warning, when not.</summary>
    internal static string? Validate(string? url)
    {
        var text = url?.Trim();
        if (string.IsNullOrEmpty(text) || !Uri.TryCreate(text, UriKind.Absolute, out var uri))
        {
            EngineLog.Warning($"open-url refused '{Printable(url)}': not an absolute URL");
            return null;
        }
        if (text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
        {
            EngineLog.Warning($"open-url refused '{Printable(url)}': spaces or control characters");
            return null;
        }
        if (!AllowedSchemes.Contains(uri.Scheme))
        {
            EngineLog.Warning($"open-url refused '{Printable(url)}': the scheme '{uri.Scheme}' may not be opened");
            return null;
        }
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host))
        {
            EngineLog.Warning($"open-url refused '{Printable(url)}': no host");
            return null;
        }
        // Handed on as written: normalising would change store links ("market://details?id=" gains a slash).
        return text;
    }

    // Refused text is shown with control characters escaped, so it cannot forge log lines.
    private static string Printable(string? url) =>
        url is null ? "(null)" : string.Concat(url.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));

    // The URL goes to the opener as one argument: no shell ever sees it.
    private static ProcessStartInfo? OpenerFor(string url)
    {
        string program;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) program = "xdg-open";
        else if (OperatingSystem.IsMacOS()) program = "open";
        else if (OperatingSystem.IsWindows()) program = "explorer.exe";
        else return null;
        var start = new ProcessStartInfo(program) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }
}
