using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace EngineCore;

/// <summary>A file opened for appending that several processes share: on Linux each write lands at the end of the file
/// as it is at that moment (O_APPEND), so two games on one data folder keep each other's lines.</summary>
/// <remarks>Not thread-safe: the owner serialises calls.</remarks>
internal sealed unsafe partial class AppendHandle : IDisposable
{
    private const int F_GETFL = 3;
    private const int F_SETFL = 4;
    private const int O_APPEND = 0x400;
    private const int AT_FDCWD = -100;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_INO = 0x100;
    // struct statx is laid out alike on every architecture: inode at 32, device major and minor at 136 and 140.
    private const int StatxSize = 256;

    // .NET's FileMode.Append only seeks to the end once, at open; the kernel's append flag is the only way every write
    // goes to the end whoever else writes. Linux (Android included) has the same flag value on every architecture.
    private static readonly bool s_kernelAppend = OperatingSystem.IsLinux() || OperatingSystem.IsAndroid();

    private readonly SafeFileHandle _handle;
    private readonly string _path;
    // What the kernel names the open file right after opening; a later answer that differs means the file was renamed
    // or removed under us. Null where the kernel names no open files.
    private readonly string? _identity;
    // The path, nul-ended, and the device and inode of the open file: while the path still names that inode the file
    // is where it was, told by one stat instead of asking the kernel for the name before every line. Null where stat
    // cannot tell.
    private readonly byte[]? _statPath;
    private readonly FileKey _key;

    private AppendHandle(SafeFileHandle handle, string path)
    {
        _handle = handle;
        _path = path;
        _identity = OpenName();
        if (_identity is not null && Key((int)handle.DangerousGetHandle(), ""u8, AT_EMPTY_PATH) is { } key)
        {
            _statPath = Encoding.UTF8.GetBytes(Path.GetFullPath(path) + "\0");
            _key = key;
        }
    }

    /// <summary>Opens the file (made when missing) for appending; the folder must exist.</summary>
    /// <exception cref="IOException">The file cannot be opened; the message says why.</exception>
    /// <exception cref="UnauthorizedAccessException">No rights to write the file.</exception>
    public static AppendHandle Open(string path)
    {
        var handle = File.OpenHandle(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        if (!s_kernelAppend) return new AppendHandle(handle, path);
        var fd = (int)handle.DangerousGetHandle();
        var flags = fcntl(fd, F_GETFL, 0);
        if (flags < 0 || fcntl(fd, F_SETFL, flags | O_APPEND) < 0)
        {
            var error = Marshal.GetLastPInvokeError();
            handle.Dispose();
            throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} (setting append mode) : '{path}'", error);
        }
        return new AppendHandle(handle, path);
    }

    /// <summary>The file's length now, other processes' lines included.</summary>
    public long Length => RandomAccess.GetLength(_handle);

    /// <summary>Where the open file is now: still at its path, moved (another game rolled it), or removed.</summary>
    public Place Locate()
    {
        if (_identity is null) return File.Exists(_path) ? Place.AtPath : Place.Removed;
        if (_statPath is not null && Key(AT_FDCWD, _statPath, 0) == _key) return Place.AtPath;
        var name = OpenName();
        if (name == _identity) return Place.AtPath;
        // The kernel names an unlinked open file by its last name and this mark.
        return name is null || name.EndsWith(" (deleted)", StringComparison.Ordinal) ? Place.Removed : Place.Moved;
    }

    /// <summary>Appends the bytes whole at the end of the file.</summary>
    /// <exception cref="IOException">The write failed (a full disk, say); the error number is the HResult.</exception>
    public void Write(ReadOnlySpan<byte> bytes)
    {
        if (!s_kernelAppend)
        {
            RandomAccess.Write(_handle, bytes, RandomAccess.GetLength(_handle));
            return;
        }
        var fd = (int)_handle.DangerousGetHandle();
        fixed (byte* start = bytes)
        {
            var done = 0;
            while (done < bytes.Length)
            {
                var written = write(fd, start + done, (nuint)(bytes.Length - done));
                if (written < 0)
                {
                    var error = Marshal.GetLastPInvokeError();
                    // EINTR: a signal arrived before anything was written; the write is tried again.
                    if (error == 4) continue;
                    throw new IOException($"{Marshal.GetPInvokeErrorMessage(error)} : '{_path}'", error);
                }
                done += (int)written;
            }
        }
    }

    public void Dispose() => _handle.Dispose();

    /// <summary>Where an open file stands relative to the path it was opened at.</summary>
    internal enum Place
    {
        AtPath,
        Moved,
        Removed,
    }

    private string? OpenName()
    {
        if (!s_kernelAppend) return null;
        try
        {
            return new FileInfo($"/proc/self/fd/{(int)_handle.DangerousGetHandle()}").LinkTarget;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // The device and inode of a path (or, with AT_EMPTY_PATH and no path, of the open file dirFd), or null.
    private static FileKey? Key(int dirFd, ReadOnlySpan<byte> path, int flags)
    {
        var buffer = stackalloc byte[StatxSize];
        int result;
        try
        {
            fixed (byte* name = path.IsEmpty ? "\0"u8 : path)
            {
                result = statx(dirFd, name, flags, STATX_INO, buffer);
            }
        }
        catch (EntryPointNotFoundException)
        {
            // An older C library without statx: the name check alone is used.
            return null;
        }
        if (result != 0) return null;
        return new FileKey(*(uint*)(buffer + 136), *(uint*)(buffer + 140), *(ulong*)(buffer + 32));
    }

    private readonly record struct FileKey(uint DevMajor, uint DevMinor, ulong Inode);

    [LibraryImport("libc")]
    private static partial int statx(int dirFd, byte* path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fcntl(int fd, int cmd, int arg);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, byte* buffer, nuint count);
}
