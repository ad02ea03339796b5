using System.Diagnostics;

namespace Orvex.Testing;

/// <summary>Another process (python3's sqlite3 module) holding <c>BEGIN EXCLUSIVE</c> on an SQLite file until it is
/// released or disposed: what a backup tool or a second program does to the preferences store.</summary>
internal sealed class ForeignLock : IDisposable
{
    // Holds the lock until its standard input closes, then rolls back, says so and ends.
    private const string Holder = """
        import sqlite3, sys
        c = sqlite3.connect(sys.argv[1], isolation_level=None, timeout=10)
        c.execute('BEGIN EXCLUSIVE')
        print('held', flush=True)
        sys.stdin.read()
        c.execute('ROLLBACK')
        c.close()
        print('released', flush=True)
        """;

    private readonly Process _process;

    private ForeignLock(Process process) => _process = process;

    /// <summary>Starts the holder on <paramref name="path"/> (made as an empty file when absent) and returns once the
    /// lock is held.</summary>
    public static ForeignLock Hold(string path)
    {
        var info = new ProcessStartInfo("python3")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(Holder);
        info.ArgumentList.Add(path);
        var process = Process.Start(info) ?? throw new InvalidOperationException("python3 did not start");
        var held = process.StandardOutput.ReadLine();
        if (held != "held")
        {
            process.Kill();
            throw new InvalidOperationException($"python3 did not lock {path}: {process.StandardError.ReadToEnd()}");
        }
        return new ForeignLock(process);
    }

    /// <summary>Lets the lock go and waits until the holder has ended.</summary>
    public void Release()
    {
        if (_process.HasExited) return;
        _process.StandardInput.Close();
        if (!_process.WaitForExit(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("python3 did not release the lock");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }

    /// <summary>Why no lock can be held here (no python3 with its sqlite3 module), or null when it can.</summary>
    public static string? WhyUnavailable() => s_why.Value;

    private static readonly Lazy<string?> s_why = new(() =>
    {
        try
        {
            using var probe = Process.Start(new ProcessStartInfo("python3", ["-c", "import sqlite3"])
            {
                RedirectStandardError = true, UseShellExecute = false,
            })!;
            var error = probe.StandardError.ReadToEnd();
            probe.WaitForExit();
            return probe.ExitCode == 0 ? null : "python3 has no sqlite3 module: " + error.Trim();
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return "python3 is not installed: " + ex.Message;
        }
    });
}

/// <summary>A fact that needs another process to hold an SQLite lock: skipped, with the reason, without python3.</summary>
public sealed class ForeignLockFactAttribute : FactAttribute
{
    public ForeignLockFactAttribute()
    {
        if (ForeignLock.WhyUnavailable() is { } reason) Skip = "Needs python3 with its sqlite3 module (.ci/prepare.sh installs it): " + reason;
    }
}

/// <summary>A theory that needs another process to hold an SQLite lock: skipped, with the reason, without python3.</summary>
public sealed class ForeignLockTheoryAttribute : TheoryAttribute
{
    public ForeignLockTheoryAttribute()
    {
        if (ForeignLock.WhyUnavailable() is { } reason) Skip = "Needs python3 with its sqlite3 module (.ci/prepare.sh installs it): " + reason;
    }
}
