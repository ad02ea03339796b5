namespace Orvex.Framework.Platforms;

/// <summary>Replaces a whole file so that a process killed at any moment leaves either the previous content or the new
/// one, never a part: the bytes go to a temporary file beside it, reach the disk, and then take its place by rename.</summary>
/// <remarks>Main thread of its caller; one writer per path at a time.</remarks>
internal static class AtomicFile
{
    /// <summary>The suffix of the temporary file beside the target; a left-over one is overwritten by the next write.</summary>
    internal const string TempSuffix = ".tmp";

    /// <summary>Tests stop a write at a named point ("partial", "written", "replaced") by throwing, as a kill would.</summary>
    internal static Action<string>? Interrupt;

    /// <summary>Writes <paramref name="data"/> as the whole content of <paramref name="path"/>.</summary>
    /// <exception cref="IOException">The folder is missing or the file cannot be written or replaced.</exception>
    /// <exception cref="UnauthorizedAccessException">Writing there is denied.</exception>
    internal static void Write(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(data);
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var half = data.Length / 2;
            stream.Write(data, 0, half);
            stream.Flush();
            Interrupt?.Invoke("partial");
            stream.Write(data, half, data.Length - half);
            // On the disk before the rename, so the name never points at bytes still only in memory.
            stream.Flush(flushToDisk: true);
        }
        Interrupt?.Invoke("written");
        File.Move(temp, path, overwrite: true);
        Interrupt?.Invoke("replaced");
    }
}
