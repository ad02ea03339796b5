using System.Runtime.InteropServices;

namespace Orvex.Tests.Platforms.Support;

/// <summary>A player's mouse on the X display the test window is on: finds the window by its title and clicks inside
/// it through the X test extension, so the engine reads the click from the window system as it would a real one.</summary>
internal static partial class XPointer
{
    private const string X11 = "libX11.so.6";
    private const string XTest = "libXtst.so.6";

    /// <summary>Presses and releases the left button at (<paramref name="x"/>, <paramref name="y"/>) of the window titled
    /// <paramref name="title"/>; after each move <paramref name="runUntil"/> runs frames until the game has seen it (the
    /// pointer there, the button held, the button up), so each reaches the game in a frame of its own, however busy the
    /// machine is.</summary>
    public static void Click(string title, int x, int y, Action<Func<bool>, string> runUntil)
    {
        var display = XOpenDisplay(null);
        Assert.True(display != 0, "the X display did not open");
        try
        {
            var window = Find(display, XDefaultRootWindow(display), title);
            Assert.True(window != 0, $"no window titled \"{title}\" on the display");
            Assert.True(XTranslateCoordinates(display, window, XDefaultRootWindow(display), x, y, out var rootX, out var rootY, out _) != 0);
            XTestFakeMotionEvent(display, -1, rootX, rootY, 0);
            XFlush(display);
            runUntil(() => Math.Abs(EngineCore.Input.PointerPosition.X - x) < 1 && Math.Abs(EngineCore.Input.PointerPosition.Y - y) < 1,
                $"the pointer at ({x}, {y})");
            XTestFakeButtonEvent(display, 1, 1, 0);
            XFlush(display);
            runUntil(() => EngineCore.Input.GetMouseButton(0), "the button held");
            XTestFakeButtonEvent(display, 1, 0, 0);
            XFlush(display);
            runUntil(() => !EngineCore.Input.GetMouseButton(0), "the button released");
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private static nint Find(nint display, nint window, string title)
    {
        if (XFetchName(display, window, out var name) != 0 && name != 0)
        {
            var text = Marshal.PtrToStringUTF8(name);
            XFree(name);
            if (text == title) return window;
        }
        if (XQueryTree(display, window, out _, out _, out var children, out var count) == 0 || children == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var found = Find(display, Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (found != 0) return found;
            }
            return 0;
        }
        finally
        {
            XFree(children);
        }
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XDefaultRootWindow(nint display);

    [LibraryImport(X11)]
    private static partial int XFetchName(nint display, nint window, out nint name);

    [LibraryImport(X11)]
    private static partial int XQueryTree(nint display, nint window, out nint root, out nint parent, out nint children, out uint count);

    [LibraryImport(X11)]
    private static partial int XTranslateCoordinates(nint display, nint from, nint to, int x, int y, out int toX, out int toY, out nint child);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial int XFlush(nint display);

    [LibraryImport(XTest)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);

    [LibraryImport(XTest)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, nuint delay);
}
