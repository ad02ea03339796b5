namespace Orvex.Framework.Network;

/// <summary>The end of a download into a temporary file beside its target: the digest is checked first, and only a
/// file that passes replaces the target, in one rename.</summary>
/// <remarks>Checked before the move, a wrong file never stands at the target, not even between a crash and the next
/// start, which takes a file at the target as present.</remarks>
internal static class TempFilePlacement
{
    /// <summary>The ending of a download's temporary file: the target path followed by this.</summary>
    public const string Suffix = ".tmp";

    /// <summary>The temporary file a download into <paramref name="targetPath"/> writes first.</summary>
    public static string PathOf(string targetPath) => targetPath + Suffix;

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
}
