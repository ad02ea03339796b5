using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace EngineCore;

/// <summary>Tells whether a window can open: raylib kills the process when there is no display, so the window
/// backend asks first. Only a local X display (its socket in /tmp/.X11-unix) that lets an Xlib client in counts.</summary>
public static partial class DisplayProbe
{
    /// <summary>Null when a local X display answers on its socket and accepts a client; otherwise why no window can open.</summary>
    public static string? WhyUnavailable() => WhyUnavailable(recheck: false);

    /// <summary>As <see cref="WhyUnavailable()"/>, with <paramref name="recheck"/> opening a new Xlib connection even when
    /// one succeeded before: the window's own start comes right after, and a display can stop letting this client in
    /// (another X server taking over its socket on a busy machine), which raylib's start would not survive.</summary>
    internal static string? WhyUnavailable(bool recheck)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "No display: DISPLAY is not set. Run under a desktop, under xvfb-run -a, or with --headless.";
        var m = LocalDisplay().Match(display);
        if (!m.Success)
            return $"The display \"{display}\" is not a local X display (\":N\"); only local displays are used. Run under xvfb-run -a or with --headless.";
        var socket = $"/tmp/.X11-unix/X{m.Groups[1].Value}";
        if (!File.Exists(socket))
            return $"The display \"{display}\" has no socket at {socket}: no X server runs there. Run under xvfb-run -a or with --headless.";
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(socket));
        }
        catch (SocketException ex)
        {
            return $"The display \"{display}\" does not answer on {socket} ({ex.SocketErrorCode}). Run under xvfb-run -a or with --headless.";
        }
        // The socket alone does not show that the server lets this client in.
        return XDisplayConnection.WhyNotOpened(display, recheck) is { } refused
            ? $"The display \"{display}\" cannot be opened: {refused}. Run under xvfb-run -a or with --headless."
            : null;
    }

    /// <summary>Whether a window can open here.</summary>
    public static bool IsAvailable => WhyUnavailable() is null;

    [GeneratedRegex(@"^(?:unix)?:(\d+)(?:\.\d+)?$")]
    private static partial Regex LocalDisplay();
}
