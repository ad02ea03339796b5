using System.Runtime.InteropServices;
using EngineCore;

namespace Orvex.Desktop;

/// <summary>Ends the game on Ctrl+C (SIGINT), SIGTERM and SIGHUP (its terminal closed) through the engine's quit path,
/// with the conventional exit codes 130, 143 and 129 (128 + the signal's number).</summary>
/// <remarks>The signal arrives on a runtime thread, which only records it; the main thread's pump asks the engine to
/// quit at the start of the next frame. A main thread that has not ended the process within <see cref="Grace"/>
/// (stuck inside a call) is ended from here with the same code.</remarks>
public sealed class QuitSignals : IDisposable
{
    /// <summary>The pump order: first of the frame's pumps, so no further work of the frame waits on it.</summary>
    public const int PumpOrder = int.MinValue;

    /// <summary>How long the main thread has to end the run after a signal.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly PosixSignalRegistration[] _registrations;
    private int _exitCode;
    private Timer? _deadline;

    /// <summary>Starts listening for the three signals.</summary>
    public QuitSignals()
    {
        _registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    // 128 + the signal's number, as shells report a command that a signal ended.
    private static int ExitCodeOf(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 129,
        PosixSignal.SIGINT => 130,
        PosixSignal.SIGTERM => 143,
        _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "not a signal that ends the game"),
    };

    /// <summary>Asks the engine to quit once a signal has come; a pump of the engine.</summary>
    public void Step()
    {
        var code = Volatile.Read(ref _exitCode);
        if (code != 0) Application.Quit(code);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _deadline?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The process ends through the engine, not through the runtime's default handling.
        context.Cancel = true;
        var code = ExitCodeOf(context.Signal);
        if (Interlocked.CompareExchange(ref _exitCode, code, 0) != 0) return;
        Console.Error.WriteLine($"{context.Signal}: ending the game.");
        _deadline = new Timer(_ => Environment.Exit(code), null, Grace, Timeout.InfiniteTimeSpan);
    }
}
