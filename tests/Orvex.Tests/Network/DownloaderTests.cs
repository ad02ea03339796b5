using BundleKit;
using EndToEnd.Tests.Support;
using HttpKit;
using Orvex.Framework.Network;
using Orvex.Tests.Network.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network;

public sealed class DownloaderTests : IClassFixture<DownloadRoutes>, IDisposable
{
    private static readonly byte[] OldContent = "the bundle in place before the update"u8.ToArray();

    private readonly DownloadRoutes _routes;
    private readonly TestEngine _t = new();
    private readonly DownloaderMgr _mgr = new();
    private readonly List<string> _reports = [];

    public DownloaderTests(DownloadRoutes routes)
    {
        _routes = routes;
        _mgr.OnFinish = (d, ms) => _reports.Add($"finish {d.tag} done={d.IsDone} ms>=0:{ms >= 0}");
        _mgr.OnError = (d, state, error) => _reports.Add($"error {d.tag} {state} {error}");
    }

    public void Dispose() => _t.Dispose();

    private string Target(string name) => Path.Combine(_t.DataDir, "downloads", name);

    /// <summary>A download whose request may take only one second once connected.</summary>
    private sealed class ImpatientDownloader(DownloaderMgr mgr, string url, string path) : Downloader(mgr, url, path)
    {
        protected override void SetupRequest()
        {
            base.SetupRequest();
            request!.Timeout = TimeSpan.FromSeconds(1);
        }
    }

    [Fact]
    public void A_download_is_written_beside_its_target_and_moved_into_place_only_on_Finish()
    {
        var target = Target("gated.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, OldContent);
        // A longer file left from an earlier attempt must not survive at the end of the new one.
        File.WriteAllBytes(TempFilePlacement.PartOf(target), new byte[100_000]);
        var progress = new List<float>();
        _mgr.OnProgress = (_, p, _, _) => progress.Add(p);
        _mgr.DownloadLength = DownloadRoutes.Payload.Length;
        var downloader = _mgr.createDownloader(_routes.Url("gated"), target);
        downloader.tag = "gated";
        var awaiter = downloader.GetAwaiter();
        var resumed = 0;
        awaiter.OnCompleted(() => resumed++);

        downloader.Start();
        NetFrames.RunUntil(_t.Engine, () => downloader.ProcessedBytes >= 16_384);

        Assert.False(downloader.IsDone);
        Assert.False(awaiter.IsCompleted);
        Assert.Equal(DownloadRoutes.Payload.Length, downloader.DownloadLength);
        Assert.Equal(OldContent, File.ReadAllBytes(target));
        Assert.Equal(_mgr.Downloaded, downloader.ProcessedBytes);

        _routes.OpenGate();
        NetFrames.RunUntil(_t.Engine, () => downloader.IsDone);

        Assert.Equal(["finish gated done=False ms>=0:True"], _reports);
        Assert.True(downloader.IsSuccess);
        Assert.Null(downloader.Error);
        Assert.Equal(1, resumed);
        Assert.True(downloader.GetAwaiter().IsCompleted);
        Assert.Equal(1f, downloader.Progress);
        Assert.Equal((1f, "39.06KB", "39.06KB"), (_mgr.Progress, _mgr.DownloadedTip, _mgr.DownloadLengthTip));
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(OldContent, File.ReadAllBytes(target));
        Assert.Equal(DownloadRoutes.Payload, File.ReadAllBytes(downloader.tempPath));

        downloader.Finish();

        Assert.Equal(DownloadRoutes.Payload, File.ReadAllBytes(target));
        Assert.False(File.Exists(downloader.tempPath));
    }

    [Fact]
    public void A_finish_callback_that_calls_Finish_has_the_file_in_place_when_the_poll_sees_it_done()
    {
        _mgr.OnFinish = (d, _) => d.Finish();
        var path = BundleFolders.StorableDirectory + "lua_scripts.bundle";
        var downloader = _mgr.createDownloader(_routes.Url("files/lua_scripts.bundle"), path);

        downloader.Start();
        NetFrames.RunUntil(_t.Engine, () => downloader.IsDone);

        Assert.True(downloader.IsSuccess);
        Assert.Equal(DownloadRoutes.Payload, File.ReadAllBytes(path));
        Assert.False(File.Exists(downloader.tempPath));
    }

    [Fact]
    public void A_Finish_that_cannot_move_the_file_into_place_ends_the_download_as_failed_with_no_temporary_file()
    {
        _mgr.OnFinish = (d, _) => d.Finish();
        var target = Target("blocked.bundle");
        // A folder where the file should go makes the move throw inside the completion.
        Directory.CreateDirectory(target);
        var downloader = _mgr.createDownloader(_routes.Url("files/blocked.bundle"), target);
        downloader.tag = "blocked";
        var resumed = 0;
        downloader.GetAwaiter().OnCompleted(() => resumed++);

        downloader.Start();
        NetFrames.RunUntil(_t.Engine, () => downloader.IsDone);

        var report = Assert.Single(_reports);
        Assert.StartsWith($"error blocked 4 The download of {downloader.url} could not be finished into {target}", report);
        Assert.False(downloader.IsSuccess);
        Assert.Equal(1, resumed);
        Assert.False(File.Exists(downloader.tempPath));
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void Finish_moves_only_a_file_with_the_expected_MD5_and_a_wrong_one_never_reaches_the_target()
    {
        _mgr.OnFinish = (d, _) => d.Finish();
        var target = Target("checked.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, OldContent);
        var wrong = _mgr.createDownloader(_routes.Url("files/checked.bundle"), target);
        wrong.tag = "wrong";
        wrong.ExpectedMd5 = new string('0', 32);

        wrong.Start();
        NetFrames.RunUntil(_t.Engine, () => wrong.IsDone);

        var report = Assert.Single(_reports);
        Assert.StartsWith($"error wrong 3 The file from {wrong.url} does not have the expected MD5 {wrong.ExpectedMd5}", report);
        Assert.False(wrong.IsSuccess);
        Assert.Equal(OldContent, File.ReadAllBytes(target));
        Assert.False(File.Exists(wrong.tempPath));

        // The manifest's digest may come in either case.
        var right = _mgr.createDownloader(_routes.Url("files/checked.bundle"), target);
        right.ExpectedMd5 = Convert.ToHexString(System.Security.Cryptography.MD5.HashData(DownloadRoutes.Payload));
        right.Start();
        NetFrames.RunUntil(_t.Engine, () => right.IsDone);

        Assert.True(right.IsSuccess);
        Assert.Equal(DownloadRoutes.Payload, File.ReadAllBytes(target));
    }

    [Fact]
    public void The_MD5_of_the_written_bytes_is_ready_when_the_download_succeeds_and_the_bytes_are_asked_for_unencoded()
    {
        string? seen = null;
        _mgr.OnFinish = (d, _) => seen = d.Md5;
        var downloader = _mgr.createDownloader(_routes.Url("files/hashed.bundle"), Target("hashed.bundle"));

        downloader.Start();
        NetFrames.RunUntil(_t.Engine, () => downloader.IsDone);

        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(DownloadRoutes.Payload)), seen);
        // Lengths and ranges count the bytes on disk, so nothing may arrive encoded.
        Assert.Equal("identity", _routes.Server.Received.Last(r => r.PathAndQuery == "/files/hashed.bundle").Headers["Accept-Encoding"]);
    }

    [MountFact]
    public void A_write_the_full_disk_refuses_fails_the_download_and_removes_its_part()
    {
        // Room for less than the 40,000-byte payload.
        using var disk = MountedFolder.Tmpfs(Path.Combine(_t.DataDir, "small"), 24 * 1024);
        var target = Path.Combine(disk.Path, "full.bundle");
        var downloader = _mgr.createDownloader(_routes.Url("files/full.bundle"), target);
        downloader.tag = "full";

        downloader.Start();
        NetFrames.RunUntil(_t.Engine, () => downloader.IsDone);

        var report = Assert.Single(_reports);
        Assert.StartsWith("error full 4 Request Finished with Error! ", report);
        Assert.False(downloader.IsSuccess);
        Assert.Empty(Directory.GetFiles(disk.Path));
    }

    public static TheoryData<string, int, string> Failures => new()
    {
        { "missing", 3, "Request finished Successfully, but the server sent an error. Status Code: 404-Gone Fishing Message: no such bundle" },
        { "cut", 4, "Request Finished with Error! " },
        { "refused", 4, "Request Finished with Error! " },
        { "cancel", 5, "Aborted" },
        { "stall", 7, "TimedOut" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_is_reported_and_never_replaces_the_target(string route, int state, string error)
    {
        var target = Target(route + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, OldContent);
        var url = route == "refused" ? $"http://127.0.0.1:{Unreachable.RefusedPort()}/x.bundle" : _routes.Url(route);
        var downloader = new ImpatientDownloader(_mgr, url, target) { tag = route };

        downloader.Start();
        if (route == "cancel") downloader.Cancel();
        NetFrames.RunUntil(_t.Engine, () => downloader.IsDone);

        var report = Assert.Single(_reports);
        Assert.StartsWith($"error {route} {state} {error}", report);
        Assert.False(downloader.IsSuccess);
        Assert.StartsWith(error, downloader.Error);
        Assert.Equal(0, downloader.ProcessedBytes);
        var refused = Assert.Throws<InvalidOperationException>(downloader.Finish);
        Assert.Contains(target, refused.Message);
        Assert.Equal(OldContent, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData("range", 5000, 0.2f)]
    [InlineData("unsized", 0, 1f)]
    [InlineData("not-modified", 0, 1f)]
    public void The_announced_length_comes_from_Content_Range_before_Content_Length(string route, long length, float progress)
    {
        var downloader = _mgr.createDownloader(_routes.Url(route), Target(route + ".bundle"));

        downloader.Start();
        NetFrames.RunUntil(_t.Engine, () => downloader.IsDone);

        Assert.True(downloader.IsSuccess, downloader.Error);
        Assert.Equal(length, downloader.DownloadLength);
        Assert.Equal(progress, downloader.Progress);
    }

    [Fact]
    public void Start_makes_missing_folders_and_an_address_that_does_not_parse_is_raised_with_the_file_closed()
    {
        var target = Path.Combine(_t.DataDir, "a", "b", "c.bundle");
        var downloader = _mgr.createDownloader("no address", target);

        Assert.Throws<UriFormatException>(downloader.Start);

        Assert.True(File.Exists(downloader.tempPath));
        File.Delete(downloader.tempPath);
        Assert.Empty(_reports);
    }

    [Fact]
    public void The_group_keeps_one_download_per_address_and_sums_their_bytes()
    {
        var url = _routes.Url("files/one.bundle");
        var first = _mgr.createDownloader(url, Target("one.bundle"));
        first.Start();
        NetFrames.RunUntil(_t.Engine, () => first.IsDone);
        Assert.Equal(DownloadRoutes.Payload.Length, _mgr.Downloaded);
        Assert.Equal(0f, _mgr.Progress);
        _mgr.DownloadLength = 1000;
        Assert.Equal(1f, _mgr.Progress);

        var second = _mgr.createDownloader(url, Target("one.bundle"));

        Assert.Same(second, _mgr.getDownloader(url));
        Assert.Null(_mgr.getDownloader(_routes.Url("files/other.bundle")));
        Assert.Equal(0, _mgr.Downloaded);
        _mgr.Dispose();
        Assert.Null(_mgr.OnFinish);
        Assert.Null(_mgr.OnError);
        Assert.Null(_mgr.OnProgress);
    }

    [Theory]
    [InlineData(0, "0B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1.00KB")]
    [InlineData(1536, "1.50KB")]
    [InlineData(3584, "3.50KB")]
    [InlineData(1048575, "1024.00KB")]
    [InlineData(1048576, "1.00MB")]
    [InlineData(5L * 1024 * 1024 * 1024, "5120.00MB")]
    public void Sizes_read_in_bytes_kilobytes_or_megabytes(long bytes, string text)
    {
        _mgr.DownloadLength = bytes;

        Assert.Equal(text, _mgr.DownloadLengthTip);
    }
}
