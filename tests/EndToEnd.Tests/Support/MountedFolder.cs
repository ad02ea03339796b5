using System.Diagnostics;

namespace EndToEnd.Tests.Support;

/// <summary>A folder with a file system of its own for the game's data: a small tmpfs (a phone's nearly full storage)
/// or a read-only bind mount; unmounted at the end. Needs the right to mount (root on these machines), which
/// <see cref="MountFactAttribute"/> checks first.</summary>
internal sealed class MountedFolder : IDisposable
{
    private MountedFolder(string path) => Path = path;

    /// <summary>The mount point.</summary>
    public string Path { get; }

    /// <summary>Mounts a tmpfs of <paramref name="sizeBytes"/> bytes on <paramref name="path"/> (made when missing),
    /// with room for at most <paramref name="fileEntries"/> files and folders when given.</summary>
    public static MountedFolder Tmpfs(string path, long sizeBytes, int? fileEntries = null)
    {
        Directory.CreateDirectory(path);
        Mount("-t", "tmpfs", "-o", fileEntries is { } entries ? $"size={sizeBytes},nr_inodes={entries}" : $"size={sizeBytes}", "tmpfs", path);
        return new MountedFolder(path);
    }

    /// <summary>Mounts <paramref name="source"/> again on <paramref name="path"/>, read-only: what the game finds there
    /// stays, nothing can be written.</summary>
    public static MountedFolder ReadOnly(string source, string path)
    {
        Directory.CreateDirectory(source);
        Directory.CreateDirectory(path);
        Mount("--bind", source, path);
        try
        {
            Mount("-o", "remount,bind,ro", path);
        }
        catch
        {
            Unmount(path);
            throw;
        }
        return new MountedFolder(path);
    }

    /// <summary>Makes a read-only bind mount writable again, in place: what the game holds open there stays valid.</summary>
    public void MakeWritable() => Mount("-o", "remount,bind,rw", Path);

    /// <summary>Bytes the file system still has for files.</summary>
    public long FreeBytes => new DriveInfo(Path).AvailableFreeSpace;

    /// <summary>Fills the file system with a file of filler until only about <paramref name="leaveFree"/> bytes are
    /// free; returns the filler's path (delete it to free the space again).</summary>
    public string FillLeaving(long leaveFree, string name = "filler.bin")
    {
        var filler = System.IO.Path.Combine(Path, name);
        var toWrite = FreeBytes - leaveFree;
        using var stream = new FileStream(filler, FileMode.Append, FileAccess.Write);
        var block = new byte[64 * 1024];
        while (toWrite > 0)
        {
            var n = (int)Math.Min(block.Length, toWrite);
            try
            {
                stream.Write(block, 0, n);
                stream.Flush();
            }
            catch (IOException)
            {
                break;
            }
            toWrite -= n;
        }
        return filler;
    }

    /// <summary>Makes empty files until the file system can make no more (its file entries are used up, its bytes
    /// are not); returns their paths (delete them to free the entries again).</summary>
    public IReadOnlyList<string> FillFileEntries()
    {
        var made = new List<string>();
        while (true)
        {
            var filler = System.IO.Path.Combine(Path, $"entry-{made.Count}");
            try
            {
                File.Create(filler).Dispose();
            }
            catch (IOException)
            {
                return made;
            }
            made.Add(filler);
        }
    }

    public void Dispose() => Unmount(Path);

    /// <summary>Why mounting cannot be done here, or null when it can (a test mount of a tiny tmpfs is tried once).</summary>
    public static string? WhyUnavailable() => s_why.Value;

    private static readonly Lazy<string?> s_why = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return "mounting is tried on Linux only";
        var probe = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvex-mount-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            Tmpfs(probe, 64 * 1024).Dispose();
            return null;
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
        finally
        {
            try { Directory.Delete(probe); } catch (IOException) { }
        }
    });

    private static void Mount(params string[] args) => RunTool("mount", args);

    private static void Unmount(string path)
    {
        try
        {
            RunTool("umount", "-l", path);
        }
        catch (InvalidOperationException)
        {
            // Already gone; the folder is removed with the test's own.
        }
    }

    private static void RunTool(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({process.ExitCode}): {error.Trim()}");
    }
}

/// <summary>A fact that needs to mount a file system (a tmpfs, a read-only bind): skipped, with the reason, where
/// mounting is refused.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (MountedFolder.WhyUnavailable() is { } reason) Skip = "Needs the right to mount (run as root): " + reason;
    }
}

/// <summary>A theory that needs to mount a file system: skipped, with the reason, where mounting is refused.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (MountedFolder.WhyUnavailable() is { } reason) Skip = "Needs the right to mount (run as root): " + reason;
    }
}
