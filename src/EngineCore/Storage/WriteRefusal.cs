using EngineCore.Scripting;

namespace EngineCore;

/// <summary>The one reading of a refused file-system write, shared by the engine's stores and the framework's
/// downloads: its cause told by the exception's type and error number (never by its message, which is localized) and,
/// for a full device, by the file system's free file entries; its short description; and the write probe that asks a
/// folder directly.</summary>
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

    /// <summary>Why <paramref name="failure"/> was refused. The innermost exception that carries a known cause decides,
    /// so a wrapper never hides the device's own answer. A full device is told apart from one out of file entries by
    /// the free entries of <paramref name="folder"/>'s file system (both answer ENOSPC); without a folder it reads as
    /// <see cref="WriteRefusalCause.OutOfSpace"/>.</summary>
    public static WriteRefusalCause Cause(Exception? failure, string? folder = null)
    {
        var cause = WriteRefusalCause.None;
        for (var e = failure; e is not null; e = e.InnerException)
        {
            var own = CauseOf(e);
            if (own != WriteRefusalCause.None) cause = own;
        }
        if (cause == WriteRefusalCause.OutOfSpace && folder is not null && StorageFree.Of(folder) is { OutOfFileEntries: true })
            return WriteRefusalCause.OutOfFileEntries;
        return cause;
    }

    /// <summary>The short cause of a failed write, for a log line: "no space left on device", "no free file entries
    /// (the device cannot make new files)", "read-only file system", "no permission to write", else the exception's own
    /// message. <paramref name="folder"/> is read as for <see cref="Cause"/>.</summary>
    public static string Describe(Exception failure, string? folder = null) => Cause(failure, folder) switch
    {
        WriteRefusalCause.OutOfSpace => "no space left on device",
        WriteRefusalCause.OutOfFileEntries => "no free file entries (the device cannot make new files)",
        WriteRefusalCause.ReadOnly => "read-only file system",
        WriteRefusalCause.NoRights => "no permission to write",
        _ => failure.Message,
    };

    /// <summary>Whether <paramref name="failure"/> is a write refused because the device is full (of bytes, a quota, or
    /// file entries).</summary>
    public static bool IsOutOfSpace(Exception? failure) => Cause(failure) == WriteRefusalCause.OutOfSpace;

    /// <summary>Whether <paramref name="failure"/> is a write refused on a read-only file system.</summary>
    public static bool IsReadOnly(Exception? failure) => Cause(failure) == WriteRefusalCause.ReadOnly;

    /// <summary>Whether <paramref name="failure"/> is a write refused for want of rights (access denied, not permitted).</summary>
    public static bool IsNoRights(Exception? failure) => Cause(failure) == WriteRefusalCause.NoRights;

    /// <summary>Makes <paramref name="path"/> (and its folder), writes <paramref name="bytes"/> bytes through to the
    /// device and deletes it again: null when the file system takes all of it, else the failure. A probe must make a
    /// new file, so a device out of file entries refuses it as it refuses a download's part.</summary>
    public static Exception? Probe(string path, int bytes = 1)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            try
            {
                using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
                stream.Write(new byte[Math.Max(bytes, 1)]);
                stream.Flush(flushToDisk: true);
            }
            finally
            {
                if (File.Exists(path)) File.Delete(path);
            }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex;
        }
    }

    /// <summary>A probe file's path in <paramref name="folder"/> that no other probe, process or file uses.</summary>
    public static string ProbePathIn(string folder) => Path.Combine(folder, $".write-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");

    private static WriteRefusalCause CauseOf(Exception e)
    {
        if (e is IOException io)
        {
            var code = io.HResult;
            if (IsOutOfSpaceCode(code)) return WriteRefusalCause.OutOfSpace;
            if (IsReadOnlyCode(code)) return WriteRefusalCause.ReadOnly;
            if (IsNoRightsCode(code)) return WriteRefusalCause.NoRights;
            return WriteRefusalCause.None;
        }
        // Unix turns EACCES and EPERM into this as a rule, with no error number of its own.
        return e is UnauthorizedAccessException ? WriteRefusalCause.NoRights : WriteRefusalCause.None;
    }

    private static bool IsReadOnlyCode(int code) => OperatingSystem.IsWindows() ? code == Win32HResultBase + ERROR_WRITE_PROTECT : code == EROFS;

    // An IOException may still carry EACCES or EPERM.
    private static bool IsNoRightsCode(int code) => OperatingSystem.IsWindows() ? code == Win32HResultBase + ERROR_ACCESS_DENIED : code is EACCES or EPERM;

    private static bool IsOutOfSpaceCode(int code)
    {
        if (OperatingSystem.IsWindows()) return code is Win32HResultBase + ERROR_DISK_FULL or Win32HResultBase + ERROR_HANDLE_DISK_FULL;
        if (code == ENOSPC) return true;
        return OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? code == EDQUOT_APPLE : code == EDQUOT_LINUX;
    }
}
