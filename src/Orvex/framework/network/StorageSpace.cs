namespace Orvex.Framework.Network;

/// <summary>The free space of a folder's file system, and whether a file-system failure was for lack of it.</summary>
internal static class StorageSpace
{
    // errno values; .NET puts the raw errno of a failed call into the IOException's HResult on Unix.
    private const int ENOSPC = 28;
    private const int EDQUOT_LINUX = 122;
    private const int EDQUOT_APPLE = 69;

    // Windows reports the Win32 code as an HResult of the Win32 facility.
    private const int Win32HResultBase = unchecked((int)0x80070000);
    private const int ERROR_HANDLE_DISK_FULL = 39;
    private const int ERROR_DISK_FULL = 112;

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

    private static bool IsOutOfSpaceCode(int code)
    {
        if (OperatingSystem.IsWindows()) return code is Win32HResultBase + ERROR_DISK_FULL or Win32HResultBase + ERROR_HANDLE_DISK_FULL;
        if (code == ENOSPC) return true;
        return OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? code == EDQUOT_APPLE : code == EDQUOT_LINUX;
    }
}
