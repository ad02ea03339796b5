using AppKit;
using LuaKit;

namespace Orvex.Framework.LuaBridge;

/// <summary>Calls the Lua functions that engine-side callbacks hold (loads, tweens, script components); a function
/// whose Lua environment was closed is skipped, not called.</summary>
/// <remarks>The restart closes the environment while loads and other work the scripts started are still running;
/// their callbacks arrive later and must not reach the closed state. Main thread.</remarks>
internal static class LuaCallbacks
{
    /// <summary>Whether <paramref name="fn"/> is set and its handle and environment are still open.</summary>
    internal static bool IsLive(LuaFunction? fn) => fn is { IsDisposed: false };

    /// <summary>Calls <paramref name="fn"/> with one argument when it is live.</summary>
    internal static void Invoke<T>(LuaFunction? fn, T argument)
    {
        if (IsLive(fn)) fn!.Invoke(argument);
    }

    /// <summary>A handler that calls <paramref name="fn"/> while it is live; a call that raises is logged and disarms
    /// the handler, so a failing script function is not called again and cannot stop the work that reports to it.</summary>
    internal static Action<T> Disarming<T>(LuaFunction fn, ILog logger, string what)
    {
        var call = Disarmed(fn, logger, what);
        return value => call(() => fn.Invoke(value));
    }

    /// <summary>The two-argument form of <see cref="Disarming{T}(LuaFunction, ILog, string)"/>.</summary>
    internal static Action<T1, T2> Disarming<T1, T2>(LuaFunction fn, ILog logger, string what)
    {
        var call = Disarmed(fn, logger, what);
        return (first, second) => call(() => fn.Invoke(first, second));
    }

    // Runs each call while fn is live and none has raised yet.
    private static Action<Action> Disarmed(LuaFunction fn, ILog logger, string what)
    {
        var failed = false;
        return invoke =>
        {
            if (failed || !IsLive(fn)) return;
            failed = !Platforms.ScriptCallback.Run(logger, what, invoke);
        };
    }

    /// <summary>Calls <paramref name="fn"/> with two arguments when it is live.</summary>
    internal static void Invoke<T1, T2>(LuaFunction? fn, T1 first, T2 second)
    {
        if (IsLive(fn)) fn!.Invoke(first, second);
    }
}
