using EngineCore;

namespace Orvex.Framework.Network;

/// <summary>The free space of a folder's file system, and whether a file-system failure was the device's refusal of a
/// write: for lack of space, or because it is read-only or the game has no rights there.</summary>
internal static class StorageSpace
{
    /// <summary>The bytes the current user may still write on the file system of <paramref name="folder"/> (or of its
    /// nearest existing parent, when it is not made yet); null when the system cannot tell.</summary>
    public static long? AvailableBytes(string folder)
    {
        try
        {
            var existing = Path.GetFullPath(folder);
            while (!Directory.Exists(existing))
            {
                var parent = Path.GetDirectoryName(existing);
                if (string.IsNullOrEmpty(parent)) return null;
                existing = parent;
            }
            return new DriveInfo(existing).AvailableFreeSpace;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Whether <paramref name="failure"/>, or an exception inside it, is a write refused for another reason
    /// than space: a read-only file system or no rights (access denied, not permitted). Told by the type and the error
    /// number, never by the message.</summary>
    public static bool IsWriteRefused(Exception? failure) => RefusalOf(failure) is not null;

    /// <summary>The short cause of a failed write, for the log: "no space left on device", "read-only file system",
    /// "no permission to write", else the exception's own message.</summary>
    public static string Describe(Exception failure) =>
        WriteRefusal.IsOutOfSpace(failure) ? "no space left on device" : RefusalOf(failure) ?? failure.Message;

    // "read-only file system" or "no permission to write" for a write refused for another reason than space, else null.
    private static string? RefusalOf(Exception? failure) =>
        WriteRefusal.IsNoRights(failure) ? "no permission to write"
        : WriteRefusal.IsReadOnly(failure) ? "read-only file system"
        : null;

    /// <summary>Writes a byte to <paramref name="probePath"/> (making its folder) and deletes it again, as a download's
    /// start does with its part: null when the file system takes both, else the failure.</summary>
    public static Exception? WriteProbe(string probePath)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(probePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using (var stream = new FileStream(probePath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                // One byte: enough to reach the device, too little to matter on a nearly full one.
                stream.WriteByte(0);
            }
            File.Delete(probePath);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex;
        }
    }
}
