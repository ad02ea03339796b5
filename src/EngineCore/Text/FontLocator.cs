using System.Diagnostics;
using System.Globalization;

namespace EngineCore;

/// <summary>Finds font files on the system through fontconfig's <c>fc-match</c>.</summary>
/// <remarks>Answers are cached for the process; a missing fc-match is reported once and then answers nothing.</remarks>
internal static class FontLocator
{
    [ProcessConstant("a memo of fontconfig's answers on this machine")]
    private static readonly Dictionary<string, (string File, int Index)?> s_cache = [];
    // Guards s_fallbacks, held while fontconfig lists them: a code point's lookup waits for the list, a pattern's does not.
    private static readonly Lock s_fallbackLock = new();
    [ProcessConstant("a memo of fontconfig's answers on this machine")]
    private static readonly Dictionary<string, FontFallbacks> s_fallbacks = [];
    // 1 once fc-match could not be run; set from either lock, so the warning goes out once.
    [ProcessConstant("whether fontconfig answers on this machine")]
    private static int s_unavailable;
    [ProcessConstant("a memo of fontconfig's answers on this machine")]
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

    /// <summary>Looks <paramref name="patterns"/> up on a worker thread, then the fallback order of the first one's
    /// family, which answers <see cref="MatchCodePoint"/> without a process on the main thread; a lookup meanwhile
    /// waits for the answer instead of asking again.</summary>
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
            if (patterns.Length > 0) LoadFallbacks(patterns[0].Split(':')[0]);
        }, null);
    }

    /// <summary>The font fontconfig picks for a family that has a glyph for <paramref name="codePoint"/>.</summary>
    public static (string File, int Index)? MatchCodePoint(string family, int codePoint)
    {
        lock (s_fallbackLock)
        {
            if (s_fallbacks.TryGetValue(family, out var fallbacks) && fallbacks.First(codePoint) is { } face) return face;
        }
        return Match($"{family}:charset={codePoint.ToString("x", CultureInfo.InvariantCulture)}");
    }

    private static void LoadFallbacks(string family)
    {
        lock (s_fallbackLock)
        {
            if (s_fallbacks.ContainsKey(family) || Run(["-s", "-f", FontFallbacks.Format, family]) is not { } output) return;
            s_fallbacks[family] = FontFallbacks.Parse(output);
        }
    }

    private static (string, int)? Run(string pattern)
    {
        if (Run(["-f", "%{file}\n%{index}\n", pattern]) is not { } output) return null;
        var lines = output.Split('\n');
        if (lines.Length < 2 || lines[0].Length == 0 || !File.Exists(lines[0])) return null;
        return (lines[0], int.TryParse(lines[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var index) ? index : 0);
    }

    // fc-match's output, or null when it fails.
    private static string? Run(string[] arguments)
    {
        if (Volatile.Read(ref s_unavailable) != 0) return null;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in arguments) start.ArgumentList.Add(argument);
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit(5000);
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            if (Interlocked.Exchange(ref s_unavailable, 1) == 0)
                EngineLog.Warning($"fontconfig's fc-match could not be run ({ex.Message}); install the Debian package fontconfig to find fonts.");
            return null;
        }
    }
}
