using System.Runtime.InteropServices;

namespace EngineCore;

/// <summary>Opens and closes one Xlib connection to a display, the way the window library will: a server that refuses
/// the client (X authorisation) fails here, cleanly, instead of inside the window library, which then crashes.</summary>
internal static unsafe class XDisplayConnection
{
    // A server that accepts the socket but never answers the handshake would hold the probe forever.
    private static readonly TimeSpan s_answerTimeout = TimeSpan.FromSeconds(15);

    // Test runs ask once per test; a display that let this process in once is not asked again.
    [ProcessConstant("the process's display connection, kept open on purpose")]
    private static volatile string? s_opened;

    // The first connection that opened stays open: an X server whose last client leaves resets itself and refuses
    // connections meanwhile, and the window library's own connection comes right after the probe.
    [ProcessConstant("the process's display connection, kept open on purpose")]
    private static IntPtr s_kept;

    /// <summary>Null when Xlib opened the display; otherwise why it could not. Without <paramref name="recheck"/>, a
    /// display opened before is not asked again.</summary>
    public static string? WhyNotOpened(string display, bool recheck)
    {
        if (!recheck && s_opened == display) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return "Xlib (libX11.so.6), which the window needs, is not installed";
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(lib, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(lib, "XCloseDisplay");
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        var attempt = Task.Factory.StartNew(() =>
        {
            fixed (byte* p = name)
            {
                var handle = open(p);
                if (handle == IntPtr.Zero) return false;
                if (Interlocked.CompareExchange(ref s_kept, handle, IntPtr.Zero) != IntPtr.Zero) close(handle);
                return true;
            }
        }, TaskCreationOptions.LongRunning);
        if (!attempt.Wait(s_answerTimeout)) return $"the X server of \"{display}\" did not answer within {s_answerTimeout.TotalSeconds:0} s";
        if (!attempt.Result) return $"the X server of \"{display}\" refused the connection (X authorisation: check XAUTHORITY)";
        s_opened = display;
        return null;
    }
}
