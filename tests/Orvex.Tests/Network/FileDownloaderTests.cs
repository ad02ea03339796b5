using System.Security.Cryptography;
using LuaKit;
using Orvex.DevServer;
using Orvex.Framework.Network;
using Orvex.Tests.Network.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network;

public sealed class FileDownloaderTests : IClassFixture<FileDownloadServer>, IDisposable
{
    private readonly FileDownloadServer _server;
    private readonly TestEngine _t = new();
    private readonly List<string> _reports = [];
    private readonly List<(long Current, long Total)> _progress = [];

    public FileDownloaderTests(FileDownloadServer server)
    {
        _server = server;
        _server.Reset();
    }

    public void Dispose() => _t.Dispose();

    private string Target(string name = "big.bin") => Path.Combine(_t.DataDir, "downloads", name);

    private FileDownloader Make(string? url = null, string? target = null)
    {
        var downloader = new FileDownloader(url ?? _server.BundleUrl, target ?? Target());
        downloader.OnError = (_, code, message) => _reports.Add($"error {code} {message}");
        downloader.OnCompleted = (_, md5) => _reports.Add("completed " + md5);
        downloader.OnProgress = (_, _, current, total) => _progress.Add((current, total));
        return downloader;
    }

    private void RunUntilDone(FileDownloader downloader) => NetFrames.RunUntil(_t.Engine, downloader.IsDone, 20);

    [Fact]
    public void A_fresh_download_asks_from_byte_0_checks_the_digest_and_moves_the_file_into_place_once()
    {
        var downloader = Make();
        downloader.CheckMD5 = FileDownloadServer.PayloadMd5;
        var resumed = 0;
        downloader.GetAwaiter().OnCompleted(() => resumed++);

        downloader.Start(0);
        Assert.False(downloader.IsDone());
        RunUntilDone(downloader);

        Assert.Equal(["completed " + FileDownloadServer.PayloadMd5], _reports);
        Assert.True(downloader.IsSuccess());
        Assert.Equal(1, resumed);
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Target()));
        Assert.False(File.Exists(Target() + ".tmp"));
        Assert.Equal([("bytes=0-", 206)], _server.Ranges);
        Assert.Equal(_progress.OrderBy(p => p.Current), _progress);
        Assert.Equal((300_000L, 300_000L), _progress[^1]);
        Assert.Equal(300_000, downloader.DownloadLength);

        downloader.Start(0);
        _t.Engine.RunFrames(3);
        Assert.Single(_server.Ranges);
        Assert.Contains(_t.LogLines(), l => l.Contains("Downloader is completed. url: " + _server.BundleUrl, StringComparison.Ordinal));
    }

    [Fact]
    public void Abandoning_the_running_downloads_stops_them_without_any_callback_or_awaiter()
    {
        var finished = Make(target: Target("small.bin"));
        finished.Start(0);
        RunUntilDone(finished);
        _reports.Clear();
        _server.Host.Faults.Set(DevServerRoute.Bundles, Fault.StalledBody(times: 1));
        var running = Make();
        var resumed = 0;
        running.GetAwaiter().OnCompleted(() => resumed++);
        running.Start(0);
        NetFrames.RunUntil(_t.Engine, () => running.DownloadLength >= 1000);

        FileDownloader.AbandonAll();
        _t.Engine.RunFrames(5);
        // The server notes the cut-off request once the abort reaches it; the next test must not find it there.
        NetFrames.WaitFor(() => _server.Ranges.Count == 2);

        Assert.Equal((true, false, 0), (running.IsDone(), running.IsSuccess(), resumed));
        Assert.Empty(_reports);
        Assert.Null(running.request);
        Assert.True(finished.IsSuccess());
        Assert.Equal([("bytes=0-", 206), ("bytes=0-", 0)], _server.Ranges);
    }

    [Fact]
    public void A_stopped_download_keeps_its_part_and_the_next_start_asks_for_the_rest_and_continues_from_there()
    {
        _server.Host.Faults.Set(DevServerRoute.Bundles, Fault.StalledBody(times: 1));
        var downloader = Make();
        downloader.CheckMD5 = FileDownloadServer.PayloadMd5;
        var resumed = 0;
        downloader.GetAwaiter().OnCompleted(() => resumed++);
        downloader.Start(0);
        NetFrames.RunUntil(_t.Engine, () => downloader.DownloadLength >= 1000);
        var part = downloader.DownloadLength;

        downloader.Stop();

        Assert.Equal((true, false, 1), (downloader.IsDone(), downloader.IsSuccess(), resumed));
        Assert.Empty(_reports);
        Assert.Equal(part, new FileInfo(Target() + ".tmp").Length);
        Assert.False(File.Exists(Target()));
        _progress.Clear();

        downloader.Start(0);
        RunUntilDone(downloader);

        Assert.Equal(["completed " + FileDownloadServer.PayloadMd5], _reports);
        Assert.Equal([("bytes=0-", 0), ($"bytes={part}-", 206)], _server.Ranges);
        Assert.True(_progress[0].Current > part);
        Assert.All(_progress, p => Assert.Equal(300_000L, p.Total));
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Target()));
    }

    [Theory]
    [InlineData(FaultKind.CutBody, 0)]
    // The time-out covers the whole request, the first half of the body included: on a busy machine a short one can
    // end the request before that half has arrived.
    [InlineData(FaultKind.StalledBody, 6)]
    public void A_body_that_breaks_off_is_reported_as_a_lost_connection_keeping_the_part_for_a_resume(FaultKind fault, int timeout)
    {
        _server.Host.Faults.Set(DevServerRoute.Bundles, new Fault(fault, Times: 1));
        var downloader = Make();
        downloader.CheckMD5 = FileDownloadServer.PayloadMd5;

        downloader.Start(timeout);
        RunUntilDone(downloader);

        Assert.Equal(["error 4 connection lost"], _reports);
        Assert.False(downloader.IsSuccess());
        var part = new FileInfo(Target() + ".tmp").Length;
        Assert.Equal(150_000, part);
        Assert.Equal(FileDownloadServer.Payload.AsSpan(0, 150_000).ToArray(), File.ReadAllBytes(Target() + ".tmp"));

        // The request stays held until Stop. The server notes a broken-off request only once it has seen the connection
        // close, which can come after the client has already reported the loss.
        NetFrames.RunUntil(_t.Engine, () => _server.Ranges.Count > 0);
        downloader.Start(0);
        Assert.Single(_server.Ranges);
        downloader.Stop();
        downloader.Start(0);
        RunUntilDone(downloader);

        Assert.Equal(["error 4 connection lost", "completed " + FileDownloadServer.PayloadMd5], _reports);
        Assert.Equal($"bytes={part}-", _server.Ranges[^1].Range);
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Target()));
    }

    [Theory]
    [InlineData(500)]
    [InlineData(503)]
    [InlineData(504)]
    [InlineData(408)]
    public void A_server_error_or_time_out_answering_a_resume_keeps_the_part_for_the_next_one(int status)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target())!);
        File.WriteAllBytes(Target() + ".tmp", FileDownloadServer.Payload.AsSpan(0, 32_768).ToArray());
        _server.Host.Faults.Set(DevServerRoute.Bundles, Fault.Status(status, times: 1));
        var downloader = Make();
        downloader.CheckMD5 = FileDownloadServer.PayloadMd5;

        downloader.Start(0);
        RunUntilDone(downloader);

        Assert.Equal([$"error 1 response code {status}"], _reports);
        Assert.Equal(FileDownloadServer.Payload.AsSpan(0, 32_768).ToArray(), File.ReadAllBytes(Target() + ".tmp"));

        downloader.Stop();
        downloader.Start(0);
        RunUntilDone(downloader);

        Assert.Equal([$"error 1 response code {status}", "completed " + FileDownloadServer.PayloadMd5], _reports);
        Assert.Equal(["bytes=32768-", "bytes=32768-"], _server.Ranges.Select(r => r.Range));
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Target()));
    }

    [Fact]
    public void A_server_that_ignores_the_range_gets_the_file_written_again_from_its_start()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target())!);
        File.WriteAllBytes(Target() + ".tmp", new byte[1000]);
        _server.Host.Faults.Set(DevServerRoute.Bundles, Fault.IgnoreRange());
        var downloader = Make();

        downloader.Start(0);
        RunUntilDone(downloader);

        Assert.Equal(["completed " + FileDownloadServer.PayloadMd5], _reports);
        Assert.Equal([("bytes=1000-", 200)], _server.Ranges);
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Target()));
    }

    [Fact]
    public void A_complete_temporary_file_answered_416_completes_without_downloading_again()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target())!);
        File.WriteAllBytes(Target() + ".tmp", FileDownloadServer.Payload);
        var downloader = Make();
        downloader.CheckMD5 = FileDownloadServer.PayloadMd5;

        downloader.Start(0);
        RunUntilDone(downloader);

        Assert.Equal(["completed " + FileDownloadServer.PayloadMd5], _reports);
        Assert.Equal([("bytes=300000-", 416)], _server.Ranges);
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Target()));
    }

    [Theory]
    [InlineData("missing", "error 1 response code 404")]
    [InlineData("upper-case md5", "error 3 file md5 unmatch")]
    [InlineData("longer temporary file", "error 1 response code 416")]
    public void A_failure_deletes_the_temporary_file_and_leaves_the_target_as_it_was(string @case, string report)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Target())!);
        File.WriteAllText(Target(), "the old file");
        if (@case == "longer temporary file") File.WriteAllBytes(Target() + ".tmp", new byte[400_000]);
        var downloader = Make(@case == "missing" ? _server.MissingUrl : null);
        if (@case == "upper-case md5") downloader.CheckMD5 = FileDownloadServer.PayloadMd5.ToUpperInvariant();

        downloader.Start(0);
        RunUntilDone(downloader);

        Assert.Equal([report], _reports);
        Assert.False(downloader.IsSuccess());
        Assert.False(File.Exists(Target() + ".tmp"));
        Assert.Equal("the old file", File.ReadAllText(Target()));
        // After a stop the next start begins again from byte 0.
        downloader.Stop();
        downloader.Start(0);
        Assert.Equal("bytes=0-", downloader.request!.GetRequestHeader("range"));
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_is_reported_and_the_downloaded_file_is_kept()
    {
        Directory.CreateDirectory(Target());
        var downloader = Make();

        downloader.Start(0);
        RunUntilDone(downloader);

        var report = Assert.Single(_reports);
        Assert.StartsWith("error 5 file move failed", report);
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Target() + ".tmp"));
    }

    [Fact]
    public void Two_downloaders_of_one_file_never_write_into_it_together()
    {
        var first = Make();
        var second = Make();

        first.Start(0);
        second.Start(0);
        RunUntilDone(first);

        Assert.True(second.IsDone());
        Assert.Null(second.request);
        Assert.Equal(2, _reports.Count);
        Assert.StartsWith("error 5 temp file cannot be opened", _reports[0]);
        Assert.Equal("completed " + FileDownloadServer.PayloadMd5, _reports[1]);
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Target()));
    }

    [Fact]
    public void The_body_is_asked_for_undecoded_so_a_compressing_server_sends_the_bytes_as_they_are()
    {
        var downloader = Make(_server.Loopback.Url("compressing"));

        downloader.Start(0);
        RunUntilDone(downloader);

        Assert.Equal(["completed " + FileDownloadServer.PayloadMd5], _reports);
        var request = Assert.Single(_server.Loopback.Received);
        Assert.Equal("identity", request.Headers["Accept-Encoding"]);
    }

    [Fact]
    public void A_symbolic_link_inside_the_data_folder_does_not_let_a_download_write_outside()
    {
        var outside = Directory.CreateTempSubdirectory("orvex-outside-");
        try
        {
            var downloads = Path.Combine(_t.DataDir, "downloads");
            Directory.CreateDirectory(downloads);
            Directory.CreateSymbolicLink(Path.Combine(downloads, "out"), outside.FullName);
            File.CreateSymbolicLink(Path.Combine(downloads, "held.bin.tmp"), Path.Combine(outside.FullName, "held.bin.tmp"));
            Directory.CreateSymbolicLink(Path.Combine(downloads, "kept"), downloads);

            foreach (var name in new[] { "out/x.bin", "out/nested/x.bin", "held.bin" })
                Assert.Throws<ArgumentException>(() => new FileDownloader(_server.BundleUrl, Path.Combine(downloads, name)));
            Assert.Empty(outside.EnumerateFileSystemInfos());

            var inside = Make(target: Path.Combine(downloads, "kept", "x.bin"));
            inside.Start(0);
            RunUntilDone(inside);
            Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Path.Combine(downloads, "x.bin")));
        }
        finally
        {
            outside.Delete(recursive: true);
        }
    }

    [Fact]
    public void Backslashes_in_the_path_become_slashes_and_paths_outside_the_data_folder_or_non_web_addresses_are_refused()
    {
        var downloader = Make(target: Path.Combine(_t.DataDir, "downloads") + "\\nested\\file.bin");
        downloader.Start(0);
        RunUntilDone(downloader);
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Path.Combine(_t.DataDir, "downloads", "nested", "file.bin")));

        Assert.Throws<ArgumentException>(() => new FileDownloader(_server.BundleUrl, Path.Combine(_t.DataDir, "..", "outside.bin")));
        Assert.Throws<ArgumentException>(() => new FileDownloader("file:///etc/passwd", Target()));
    }

    [Fact]
    public void The_developer_component_downloads_the_configured_address_and_logs_its_outcome()
    {
        _t.WriteResource("application.properties", TestEngine.DefaultProperties + $"{FileDownloaderTest.UrlSetting} = {_server.BundleUrl}\n");
        var test = new EngineCore.GameObject("file downloader test").AddComponent<FileDownloaderTest>();
        _t.Engine.RunFrames(1);

        NetFrames.RunUntil(_t.Engine, () => test.downloader!.IsDone(), 20);

        Assert.True(test.downloader!.IsSuccess());
        Assert.Equal(FileDownloadServer.Payload, File.ReadAllBytes(Path.Combine(_t.DataDir, "bundles", "00032e5c4317328ef89c65442dac6c581")));
        Assert.Contains(_t.LogLines(), l => l.Contains("FileDownloaderTest completed, md5: " + FileDownloadServer.PayloadMd5, StringComparison.Ordinal));
        Assert.Contains(_t.LogLines(), l => l.Contains("FileDownloaderTest progress: 100.00%,0.286102294921875M/0.286102294921875M", StringComparison.Ordinal));
        EngineCore.Object.Destroy(test.GameObject);
        _t.Engine.RunFrames(1);
        Assert.Null(test.downloader);
    }

    [Fact]
    public void Lua_drives_a_download_with_its_callbacks_and_awaits_it()
    {
        using var lua = new LuaEnv();
        using var tick = _t.Engine.AddPump(1000, lua.Tick);
        lua.DoString($$"""
            local dl = CS.Orvex.Framework.Network.FileDownloader("{{_server.BundleUrl}}", [[{{Target()}}]])
            dl.CheckMD5 = "{{FileDownloadServer.PayloadMd5}}"
            local seen = {}
            dl.OnProgress = function(_, p, cur, total) seen.last = cur .. "/" .. total end
            dl.OnCompleted = function(_, md5) seen.md5 = md5 end
            dl.OnError = function(_, code, msg) seen.error = code .. " " .. msg end
            task = async(function()
                dl:Start(30)
                await(dl)
                return dl:IsSuccess(), seen.md5, seen.last, seen.error
            end)
            """);
        var task = lua.Global.Get<LuaTask>("task")!;

        NetFrames.RunUntil(_t.Engine, () => task.IsCompleted, 20);

        Assert.Equal(new object?[] { true, FileDownloadServer.PayloadMd5, "300000/300000", null }, task.GetResult());
        Assert.Equal(FileDownloadServer.PayloadMd5, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(Target()))));
    }
}
