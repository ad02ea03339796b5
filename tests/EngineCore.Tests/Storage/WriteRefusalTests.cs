using EndToEnd.Tests.Support;

namespace EngineCore.Tests;

/// <summary>The one reading of a refused write: the cause by type and error number (the innermost known one deciding),
/// its description, and the file-entry case told apart by the file system itself.</summary>
public sealed class WriteRefusalTests : IDisposable
{
    private readonly ScratchFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // .NET on Unix puts the raw errno into an IOException's HResult; EACCES and EPERM become UnauthorizedAccessException.
    private static IOException Errno(int code, Exception? inner = null) => new($"errno {code}", inner) { HResult = code };

    public static TheoryData<string, Exception?, WriteRefusalCause, string?> Failures => new()
    {
        { "ENOSPC", Errno(28), WriteRefusalCause.OutOfSpace, "no space left on device" },
        { "EDQUOT", Errno(122), WriteRefusalCause.OutOfSpace, "no space left on device" },
        { "EROFS", Errno(30), WriteRefusalCause.ReadOnly, "read-only file system" },
        { "EACCES in an IOException", Errno(13), WriteRefusalCause.NoRights, "no permission to write" },
        { "EPERM in an IOException", Errno(1), WriteRefusalCause.NoRights, "no permission to write" },
        { "access denied", new UnauthorizedAccessException("denied"), WriteRefusalCause.NoRights, "no permission to write" },
        // A wrapper never hides the device's own answer.
        { "access denied wrapping ENOSPC", new UnauthorizedAccessException("denied", Errno(28)), WriteRefusalCause.OutOfSpace, "no space left on device" },
        { "a plain failure wrapping EROFS", new InvalidOperationException("save failed", Errno(30)), WriteRefusalCause.ReadOnly, "read-only file system" },
        { "ENOSPC wrapping access denied", Errno(28, new UnauthorizedAccessException("denied")), WriteRefusalCause.NoRights, "no permission to write" },
        { "EIO", Errno(5), WriteRefusalCause.None, "errno 5" },
        { "no failure", null, WriteRefusalCause.None, null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refusal_is_read_by_type_and_error_number(string what, Exception? failure, WriteRefusalCause cause, string? description)
    {
        Assert.True(cause == WriteRefusal.Cause(failure, _folder.Path), what);
        if (failure is not null) Assert.Equal(description, WriteRefusal.Describe(failure, _folder.Path));
    }

    [MountFact]
    public void ENOSPC_on_a_device_with_room_but_no_free_file_entries_reads_as_out_of_file_entries_and_the_probe_is_refused()
    {
        using var disk = MountedFolder.Tmpfs(Path.Combine(_folder.Path, "entries"), 4 * 1024 * 1024, fileEntries: 16);
        var fillers = disk.FillFileEntries();

        var probe = WriteRefusal.Probe(WriteRefusal.ProbePathIn(disk.Path));
        Assert.Equal(WriteRefusalCause.OutOfFileEntries, WriteRefusal.Cause(probe, disk.Path));
        Assert.Equal("no free file entries (the device cannot make new files)", WriteRefusal.Describe(probe!, disk.Path));
        // Without the folder the same failure is the plain full disk.
        Assert.Equal(WriteRefusalCause.OutOfSpace, WriteRefusal.Cause(probe));
        var free = StorageFree.Of(Path.Combine(disk.Path, "not", "made"));
        Assert.True(free is { OutOfFileEntries: true, Bytes: > 3 * 1024 * 1024 }, free.ToString());

        File.Delete(fillers[^1]);
        Assert.Null(WriteRefusal.Probe(WriteRefusal.ProbePathIn(disk.Path)));
        Assert.Equal(1, StorageFree.Of(disk.Path)!.Value.FileEntries);
    }

    [MountFact]
    public void ENOSPC_on_a_device_without_bytes_but_with_file_entries_stays_out_of_space()
    {
        using var disk = MountedFolder.Tmpfs(Path.Combine(_folder.Path, "bytes"), 256 * 1024, fileEntries: 64);
        disk.FillLeaving(0);

        var probe = WriteRefusal.Probe(WriteRefusal.ProbePathIn(disk.Path), 64 * 1024);

        Assert.Equal(WriteRefusalCause.OutOfSpace, WriteRefusal.Cause(probe, disk.Path));
        Assert.True(StorageFree.Of(disk.Path) is { OutOfFileEntries: false, Bytes: < 64 * 1024 });
    }
}
