using System.Diagnostics;
using System.Globalization;

namespace EngineCore;

/// <summary>Finds font files on the system through fontconfig's <c>fc-match</c>.</summary>
/// <remarks>Answers are cached for the process; a missing fc-match is reported once and then answers nothing.</remarks>
internal static class FontLocator
{
    private static readonly Dictionary<string, (string File, int Index)?> s_cache = [];
    private static bool s_unavailable;
    private static bool s_prefetched;

    /// <summary>The file and face index fontconfig picks for a pattern such as "sans-serif" or "sans-serif:charset=4e2d".</summary>
    public static (string File, int Index)? Match(string pattern)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(pattern, out var cached)) return cached;
            var found = Run(pattern);
            s_cache[pattern] = found;
            return found;
        }
    }

    /// <summary>Looks <paramref name="patterns"/> up on a worker thread; a <see cref="Match"/> of one of them meanwhile
    /// waits for that answer instead of asking again.</summary>
    public static void Prefetch(params string[] patterns)
    {
        lock (s_cache)
        {
            if (s_prefetched) return;
            s_prefetched = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            foreach (var pattern in patterns) Match(pattern);
        }, null);
    }

    /// <summary>The font fontconfig picks for a family that has a glyph for <paramref name="codePoint"/>.</summary>
    public static (string File, int Index)? MatchCodePoint(string family, int codePoint) =>
        Match($"{family}:charset={codePoint.ToString("x", CultureInfo.InvariantCulture)}");

    private static (string, int)? Run(string pattern)
    {
        if (s_unavailable) return null;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}\n%{index}\n");
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            var lines = output.Split('\n');
            if (process.ExitCode != 0 || lines.Length < 2 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
            return (lines[0], int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ? index : 0);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            s_unavailable = true;
            EngineLog.Warning($"fontconfig's fc-match could not be run ({ex.Message}); install the Debian package fontconfig to find fonts.");
            return null;
        }
    }
}
