using EngineCore.Scripting;

namespace EngineCore;

/// <summary>Why the device refused a file-system write, told by the exception's type and error number (never by its
/// message, which is localized): no space, a read-only file system, or no rights. Shared by the engine's stores and
/// the framework's downloads, so both read a failure the same way.</summary>
[LuaNoBinding]
public static class WriteRefusal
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

    /// <summary>Whether <paramref name="failure"/>, or an exception inside it, is a write refused because the file
    /// system (or the user's quota on it) is full.</summary>
    public static bool IsOutOfSpace(Exception? failure) => First(failure, e => e is IOException io && IsOutOfSpaceCode(io.HResult));

    /// <summary>Whether <paramref name="failure"/>, or an exception inside it, is a write refused on a read-only file
    /// system.</summary>
    public static bool IsReadOnly(Exception? failure) => First(failure, e => e is IOException io && IsReadOnlyCode(io.HResult));

    /// <summary>Whether <paramref name="failure"/>, or an exception inside it, is a write refused for want of rights
    /// (access denied, not permitted).</summary>
    public static bool IsNoRights(Exception? failure) =>
        First(failure, e => e is UnauthorizedAccessException || (e is IOException io && IsNoRightsCode(io.HResult)));

    private static bool First(Exception? failure, Func<Exception, bool> test)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (test(e)) return true;
        }
        return false;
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
