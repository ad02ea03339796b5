using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using EngineCore.Backends.Raylib;

namespace Orvex.Testing;

/// <summary>Opens the raylib window a window test's engine draws into.</summary>
public static class TestWindow
{
    private static readonly BlockingCollection<Action> s_work = [];

    static TestWindow()
    {
        var thread = new Thread(() =>
        {
            foreach (var work in s_work.GetConsumingEnumerable()) work();
        }) { IsBackground = true, Name = "Test window" };
        thread.Start();
    }

    /// <summary>A raylib backend with the window given; the window stays open for the next engine of the process.</summary>
    public static RaylibBackend Open(RaylibWindowOptions options)
    {
        // One raylib window serves every test of the process: raylib cannot always open a second one.
        RaylibBackend.KeepWindowBetweenEngines = true;
        return new RaylibBackend(options);
    }

    /// <summary>Runs a window test's engine part on the one thread every window test uses, and waits for it; a
    /// failure there is rethrown here.</summary>
    /// <remarks>The kept window's GL context stays current on the thread that opened it. The test runner moves from
    /// thread to thread between tests, and an engine on another thread draws into no context: an empty screen.</remarks>
    public static void Run(Action test)
    {
        ExceptionDispatchInfo? failed = null;
        using var done = new ManualResetEventSlim();
        s_work.Add(() =>
        {
            try { test(); }
            catch (Exception e) { failed = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        done.Wait();
        failed?.Throw();
    }
}
