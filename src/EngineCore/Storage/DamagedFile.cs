using System.Globalization;

namespace EngineCore;

/// <summary>Moves a damaged SQLite file, with its write-ahead log, aside under a name that says when.</summary>
internal static class DamagedFile
{
    /// <summary>Renames the file to "&lt;name&gt;.damaged-&lt;UTC timestamp&gt;" and returns the new path.</summary>
    public static string MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n}";
        }
        try
        {
            File.Move(path, target);
            // The log belongs to the moved file: left in place, SQLite would replay it into the new store.
            if (File.Exists(path + "-wal")) File.Move(path + "-wal", target + "-wal");
            if (File.Exists(path + "-shm")) File.Delete(path + "-shm");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot move the damaged file {path} aside to {target}: {ex.Message}", ex);
        }
        return target;
    }
}
