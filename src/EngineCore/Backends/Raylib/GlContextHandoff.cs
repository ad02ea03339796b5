using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace EngineCore.Backends.Raylib;

/// <summary>Moves the kept window's OpenGL context from the thread that used it last to the thread of the next engine.</summary>
/// <remarks>A GLX context is current on one thread at a time, and GL calls on any other thread do nothing. A process
/// that runs engine after engine in one window (test runs) may start the next engine on another thread: the backend
/// releases the context when it keeps the window and takes it again when the next one takes the window over. Linux
/// (GLX) only; elsewhere nothing is done.</remarks>
internal static unsafe class GlContextHandoff
{
    private const string Gl = "libGL.so.1";
    private const string X11 = "libX11.so.6";
    private static nint s_display;
    private static nint s_drawable;
    private static nint s_context;
    private static int s_failedRequest;

    /// <summary>Notes the context current on this thread: the one raylib's window just made.</summary>
    public static void Remember()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            s_context = glXGetCurrentContext();
            s_display = glXGetCurrentDisplay();
            s_drawable = glXGetCurrentDrawable();
        }
        catch (DllNotFoundException)
        {
            s_context = 0;
        }
    }

    /// <summary>Lets go of the context if this thread holds it, so another thread can take it.</summary>
    public static void Release()
    {
        if (s_context == 0 || glXGetCurrentContext() != s_context) return;
        glXMakeCurrent(s_display, 0, 0);
    }

    /// <summary>Makes the context current on this thread.</summary>
    /// <exception cref="InvalidOperationException">Another thread still holds it (its engine was not disposed on it).</exception>
    public static void Acquire()
    {
        if (s_context == 0 || glXGetCurrentContext() == s_context) return;
        // A context still current elsewhere is an X error; Xlib's own handler would end the process.
        s_failedRequest = 0;
        var previous = XSetErrorHandler(&OnXError);
        var made = glXMakeCurrent(s_display, s_drawable, s_context);
        XSync(s_display, 0);
        XSetErrorHandler(previous);
        if (made == 0 || s_failedRequest != 0)
            throw new InvalidOperationException("The kept game window's drawing context is still held by another thread: dispose an engine on the thread that ran it.");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint error)
    {
        s_failedRequest = 1;
        return 0;
    }

    [DllImport(Gl)] private static extern nint glXGetCurrentContext();
    [DllImport(Gl)] private static extern nint glXGetCurrentDisplay();
    [DllImport(Gl)] private static extern nint glXGetCurrentDrawable();
    [DllImport(Gl)] private static extern int glXMakeCurrent(nint display, nint drawable, nint context);
    [DllImport(X11)] private static extern delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
}
