namespace EngineCore;

/// <summary>Says why a folder cannot be written, after a store in it failed: read-only, no rights, no space.</summary>
/// <remarks>SQLite's own codes ("unable to open database file", "disk I/O error") do not tell these apart, so the
/// folder is asked directly with a small probe file that deletes itself.</remarks>
internal static class UnwritableFolder
{
    // Below this a folder counts as full: SQLite needs room for its log and its shared index besides the file.
    private const long NearlyFullBytes = 1024 * 1024;

    /// <summary>Why <paramref name="folder"/> cannot be written ("read-only", "no space left on device", ...), or null
    /// when it takes a write and has room.</summary>
    public static string? Why(string folder)
    {
        try
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (var stream = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.Write(new byte[4096]);
                stream.Flush(flushToDisk: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Describe(ex);
        }
        return FreeBytes(folder) is { } free and < NearlyFullBytes
            ? $"no space left on device ({free / 1024} KB free)"
            : null;
    }

    /// <summary>The short form of a failed file operation's cause: "read-only", "no space left on device", "no
    /// permission to write", else the exception's own message.</summary>
    public static string Describe(Exception failure) =>
        failure is UnauthorizedAccessException ? "no permission to write"
        : WriteRefusal.IsReadOnly(failure) ? "read-only"
        : WriteRefusal.IsOutOfSpace(failure) ? "no space left on device"
        : failure.Message;

    private static long? FreeBytes(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
