namespace Orvex.Framework.Network;

/// <summary>The free space of a folder's file system, and whether a file-system failure was the device's refusal of a
/// write: for lack of space, or because it is read-only or the game has no rights there.</summary>
internal static class StorageSpace
{
    // errno values; .NET puts the raw errno of a failed call into the IOException's HResult on Unix.
    private const int ENOSPC = 28;
    private const int EDQUOT_LINUX = 122;
    private const int EDQUOT_APPLE = 69;
    private const int EPERM = 1;
    private const int EACCES = 13;
    private const int EROFS = 30;

    // Windows reports the Win32 code as an HResult of the Win32 facility.
    private const int Win32HResultBase = unchecked((int)0x80070000);
    private const int ERROR_HANDLE_DISK_FULL = 39;
    private const int ERROR_DISK_FULL = 112;
    private const int ERROR_ACCESS_DENIED = 5;
    private const int ERROR_WRITE_PROTECT = 19;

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

    /// <summary>Whether <paramref name="failure"/>, or an exception inside it, is a write refused because the file
    /// system (or the user's quota on it) is full. Told by the error number, never by the message, which is localized.</summary>
    public static bool IsOutOfSpace(Exception? failure)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (e is IOException io && IsOutOfSpaceCode(io.HResult)) return true;
        }
        return false;
    }

    /// <summary>Whether <paramref name="failure"/>, or an exception inside it, is a write refused for another reason
    /// than space: a read-only file system or no rights (access denied, not permitted). Told by the type and the error
    /// number, never by the message.</summary>
    public static bool IsWriteRefused(Exception? failure) => RefusalOf(failure) is not null;

    /// <summary>The short cause of a failed write, for the log: "no space left on device", "read-only file system",
    /// "no permission to write", else the exception's own message.</summary>
    public static string Describe(Exception failure) =>
        IsOutOfSpace(failure) ? "no space left on device" : RefusalOf(failure) ?? failure.Message;

    // "read-only file system" or "no permission to write" for a write refused for another reason than space, else null.
    private static string? RefusalOf(Exception? failure)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (e is UnauthorizedAccessException) return "no permission to write";
            if (e is not IOException io) continue;
            if (IsReadOnlyCode(io.HResult)) return "read-only file system";
            if (IsNoRightsCode(io.HResult)) return "no permission to write";
        }
        return null;
    }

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

    private static bool IsReadOnlyCode(int code) => OperatingSystem.IsWindows() ? code == Win32HResultBase + ERROR_WRITE_PROTECT : code == EROFS;

    // Unix turns EACCES and EPERM into UnauthorizedAccessException as a rule; an IOException may still carry them.
    private static bool IsNoRightsCode(int code) => OperatingSystem.IsWindows() ? code == Win32HResultBase + ERROR_ACCESS_DENIED : code is EACCES or EPERM;

    private static bool IsOutOfSpaceCode(int code)
    {
        if (OperatingSystem.IsWindows()) return code is Win32HResultBase + ERROR_DISK_FULL or Win32HResultBase + ERROR_HANDLE_DISK_FULL;
        if (code == ENOSPC) return true;
        return OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? code == EDQUOT_APPLE : code == EDQUOT_LINUX;
    }
}
