namespace EngineCore;

/// <summary>Says why a folder cannot be written, after a store in it failed: read-only, no rights, no space, no file
/// entries.</summary>
/// <remarks>SQLite's own codes ("unable to open database file", "disk I/O error") do not tell these apart, so the
/// folder is asked directly with <see cref="WriteRefusal"/>'s probe.</remarks>
internal static class UnwritableFolder
{
    // Below this a folder counts as full: SQLite needs room for its log and its shared index besides the file.
    private const long NearlyFullBytes = 1024 * 1024;

    // A page or so: what a store's smallest write takes.
    private const int ProbeBytes = 4096;

    /// <summary>Why <paramref name="folder"/> cannot be written ("read-only file system", "no space left on device",
    /// ...), or null when it takes a write and has room.</summary>
    public static string? Why(string folder)
    {
        // The probe makes the folder first, so a folder that cannot be made is told the same way.
        if (WriteRefusal.Probe(WriteRefusal.ProbePathIn(folder), ProbeBytes) is { } refused) return WriteRefusal.Describe(refused, folder);
        return StorageFree.Of(folder) is { Bytes: < NearlyFullBytes } free
            ? $"no space left on device ({free.Bytes / 1024} KB free)"
            : null;
    }
}
