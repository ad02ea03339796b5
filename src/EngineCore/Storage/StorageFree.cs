using System.Runtime.InteropServices;
using EngineCore.Scripting;

namespace EngineCore;

/// <summary>What the file system of a folder still takes: the bytes the current user may write and, where the system
/// counts them, the file entries (inodes) new files can use. The one reader of free space for the engine's stores and
/// the framework's downloads.</summary>
[LuaNoBinding]
public readonly partial record struct StorageFree(long Bytes, long? FileEntries)
{
    /// <summary>Whether the file system counts file entries and has none left: no new file can be made, whatever the
    /// bytes say.</summary>
    public bool OutOfFileEntries => FileEntries == 0;

    /// <summary>The free space of the file system of <paramref name="folder"/> (or of its nearest existing parent, when
    /// it is not made yet); null when the system cannot tell.</summary>
    public static StorageFree? Of(string folder)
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
            if (StatVfs(existing) is { } counted) return counted;
            return new StorageFree(new DriveInfo(existing).AvailableFreeSpace, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    // The file-entry count has no .NET reader; statvfs gives it with the bytes. Its layout is the same on 64-bit glibc
    // and Bionic (unsigned longs, then six ints); elsewhere only the bytes are read.
    private static StorageFree? StatVfs(string folder)
    {
        if (!Environment.Is64BitProcess || !(OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())) return null;
        if (statvfs(folder, out var fs) != 0) return null;
        var bytes = (long)Math.Min(fs.f_bavail * Math.Max(fs.f_frsize, 1UL), long.MaxValue);
        // A file system that reports no entries at all (some do not count them) cannot run out of them.
        long? entries = fs.f_files == 0 ? null : (long)Math.Min(fs.f_favail, long.MaxValue);
        return new StorageFree(bytes, entries);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct StatVfsBuffer
    {
        public ulong f_bsize;
        public ulong f_frsize;
        public ulong f_blocks;
        public ulong f_bfree;
        public ulong f_bavail;
        public ulong f_files;
        public ulong f_ffree;
        public ulong f_favail;
        public ulong f_fsid;
        public ulong f_flag;
        public ulong f_namemax;
        public int f_spare0, f_spare1, f_spare2, f_spare3, f_spare4, f_spare5;
    }

    [LibraryImport("libc", EntryPoint = "statvfs", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statvfs(string path, out StatVfsBuffer buffer);
}
