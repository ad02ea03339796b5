using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Tests.Support;

/// <summary>A running game process whose output is read as it comes, so a test can wait for a line and signal it.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentQueue<string> _standardOutput = new();

    private GameProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            _standardOutput.Enqueue(e.Data);
            _lines.Enqueue(e.Data);
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    /// <summary>Everything written so far, standard output and error, line by line.</summary>
    public string Output => string.Join('\n', _lines);

    /// <summary>The lines written so far to standard output alone.</summary>
    public IReadOnlyList<string> StandardOutput => [.. _standardOutput];

    /// <summary>Starts the game (headless unless asked otherwise) with <paramref name="args"/>.</summary>
    public static GameProcess Start(IEnumerable<string> args, bool headless = true)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(GameRun.GameAssembly);
        if (headless) info.ArgumentList.Add("--headless");
        foreach (var a in args) info.ArgumentList.Add(a);
        return new GameProcess(Process.Start(info)!);
    }

    /// <summary>Starts the repository's ./run with <paramref name="args"/> from <paramref name="folder"/>, with no
    /// display in its environment.</summary>
    public static GameProcess StartRunScript(IEnumerable<string> args, string folder) =>
        StartScript(Path.Combine(GameRun.Repository, "run"), args, folder);

    /// <summary>Starts <paramref name="script"/> (a copy of ./run, say) with <paramref name="args"/> from
    /// <paramref name="folder"/>, with no display and the <paramref name="environment"/> given in its environment.</summary>
    public static GameProcess StartScript(string script, IEnumerable<string> args, string folder, IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo(script)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = folder,
        };
        info.Environment.Remove("DISPLAY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) info.Environment[name] = value;
        foreach (var a in args) info.ArgumentList.Add(a);
        return new GameProcess(Process.Start(info)!);
    }

    /// <summary>Waits until <paramref name="count"/> lines contain <paramref name="text"/>; false when the process
    /// ended or the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout, int count = 1)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < timeout)
        {
            if (_lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count) return true;
            if (_process.HasExited) return _lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Whether the game has ended, waiting at most <paramref name="wait"/>.</summary>
    public bool HasExited(TimeSpan wait) => _process.WaitForExit(wait);

    /// <summary>Waits for the end; null when it did not end in time (the process is then killed).</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.HasExited && !_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            return null;
        }
        // The parameterless wait also drains the redirected output.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Sends a POSIX signal (1 SIGHUP, 2 SIGINT, 15 SIGTERM) to the game.</summary>
    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0) throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
