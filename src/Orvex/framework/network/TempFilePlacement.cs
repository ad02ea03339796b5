using System.Diagnostics;
using System.Globalization;

namespace Orvex.Framework.Network;

/// <summary>The end of a download into a temporary file beside its target: the digest is checked first, and only a
/// file that passes replaces the target, in one rename.</summary>
/// <remarks>Checked before the move, a wrong file never stands at the target, not even between a crash and the next
/// start, which takes a file at the target as present.</remarks>
internal static class TempFilePlacement
{
    /// <summary>The ending of a download's temporary file: the target path followed by this.</summary>
    public const string Suffix = ".tmp";

    /// <summary>The temporary file a resumable download into <paramref name="targetPath"/> writes first; the same in
    /// every run, so the next one resumes from it.</summary>
    public static string PathOf(string targetPath) => targetPath + Suffix;

    /// <summary>The part a download of this process into <paramref name="targetPath"/> writes first
    /// ("target.{process id}.tmp"): two games downloading into one folder never write, remove or move each other's.</summary>
    public static string PartOf(string targetPath) => string.Create(CultureInfo.InvariantCulture, $"{targetPath}.{Environment.ProcessId}{Suffix}");

    /// <summary>Removes the parts of <paramref name="targetPaths"/> that no running download writes: this process's,
    /// those of processes that have ended, and the one name an older build shared. A part of another running game is
    /// left to it. Each folder is listed once, however many targets lie in it.</summary>
    public static void RemoveStaleParts(params IEnumerable<string> targetPaths)
    {
        foreach (var folder in targetPaths.GroupBy(static path => Path.GetDirectoryName(Path.GetFullPath(path)) ?? "", StringComparer.Ordinal))
        {
            var targets = new HashSet<string>(StringComparer.Ordinal);
            foreach (var target in folder)
            {
                TryDelete(PathOf(target));
                targets.Add(Path.GetFileName(target));
            }
            if (folder.Key.Length == 0 || !Directory.Exists(folder.Key)) continue;
            string[] parts;
            try
            {
                parts = Directory.GetFiles(folder.Key, "*" + Suffix);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                continue;
            }
            foreach (var part in parts)
            {
                // "target.{process id}.tmp": the owner is the digits between the target's name and the suffix.
                var name = Path.GetFileName(part);
                if (!name.EndsWith(Suffix, StringComparison.Ordinal)) continue;
                var stem = name[..^Suffix.Length];
                var dot = stem.LastIndexOf('.');
                if (dot < 0 || !targets.Contains(stem[..dot])) continue;
                if (!int.TryParse(stem.AsSpan(dot + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) continue;
                if (pid == Environment.ProcessId || !IsRunning(pid)) TryDelete(part);
            }
        }
    }

    /// <summary>Moves the temporary file over the target when its digest is <paramref name="expected"/> (null or empty
    /// checks nothing); a file with another digest is deleted and the target is left as it was.</summary>
    /// <returns>False when the digest differs.</returns>
    /// <exception cref="FileNotFoundException">The temporary file is gone.</exception>
    /// <exception cref="IOException">The target's folder cannot be made or the move fails; the temporary file stays.</exception>
    /// <exception cref="UnauthorizedAccessException">The move is not allowed; the temporary file stays.</exception>
    public static bool Place(string tempPath, string targetPath, string? digest, string? expected, StringComparison comparison)
    {
        if (!string.IsNullOrEmpty(expected) && !string.Equals(expected, digest, comparison))
        {
            TryDelete(tempPath);
            return false;
        }
        if (!File.Exists(tempPath)) throw new FileNotFoundException($"The temporary file {tempPath} is gone.", tempPath);
        var folder = Path.GetDirectoryName(Path.GetFullPath(targetPath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // One rename replaces the target, so a crash leaves the old file or the new one, never neither.
        File.Move(tempPath, targetPath, overwrite: true);
        return true;
    }

    /// <summary>Deletes the temporary file if it is there; the failure when it could not, else null.</summary>
    public static Exception? TryDelete(string tempPath)
    {
        try
        {
            if (File.Exists(tempPath)) File.Delete(tempPath);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex;
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
