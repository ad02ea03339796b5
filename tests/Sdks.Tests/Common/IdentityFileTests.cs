using Sdks.Tests.Support;

namespace Sdks.Tests.Common;

public sealed class IdentityFileTests
{
    [Fact]
    public void Values_are_replaced_whole_with_no_temporary_file_left_and_only_the_owner_may_read()
    {
        using var game = new StandInEngine();
        var file = new IdentityFile("probe", new StandInLog("Probe"));
        file.Write(new Dictionary<string, string> { ["id"] = "one", ["token"] = "secret" });
        file.Write(new Dictionary<string, string> { ["id"] = "two" });

        Assert.Equal(new Dictionary<string, string> { ["id"] = "two" }, file.Read());
        var folder = Path.GetDirectoryName(file.FilePath)!;
        Assert.Equal([file.FilePath!], Directory.GetFiles(folder));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.FilePath!));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"id\": 5}")]
    [InlineData("")]
    public void A_damaged_file_reads_as_empty_and_is_replaced_by_the_next_write(string content)
    {
        using var game = new StandInEngine();
        var file = new IdentityFile("probe", new StandInLog("Probe"));
        Directory.CreateDirectory(Path.GetDirectoryName(file.FilePath)!);
        File.WriteAllText(file.FilePath!, content);

        Assert.Empty(file.Read());
        file.Write(new Dictionary<string, string> { ["id"] = "fresh" });
        Assert.Equal("fresh", file.Read()["id"]);
    }
}
