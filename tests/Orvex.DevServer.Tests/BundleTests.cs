/*
 * Checks how the dev server hands out bundle files: whole, by byte range, by HEAD, and not at all
 * when a name is not a bundle of the current version. Each test starts its own SampleServer and
 * takes its expectations from the manifest and files in the server's content folder. RawUri sends
 * paths exactly as written for the tests of hostile names. FirstBundle gives a name with its bytes
 * and is also used by BodyFaultAndImageTests.
 */
using System.Net;
using System.Net.Http.Headers;
using BundleKit;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

public sealed class BundleTests
{
    [Fact]
    public async Task Every_bundle_of_the_current_manifest_is_served_whole()
    {
        await using var server = await SampleServer.StartAsync();
        var manifest = new ManifestLoader().Load(Path.Combine(server.Content, "1", "manifest.json"));
        // Without this an empty manifest would let the loop check nothing and the test pass.
        Assert.NotEmpty(manifest.BundleInfos);
        foreach (var info in manifest.BundleInfos)
        {
            using var response = await server.Client.GetAsync($"/bundles/{info.Filename}");
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // Accept-Ranges tells a client that it may resume a download with a range request.
            Assert.Equal("bytes", Assert.Single(response.Headers.AcceptRanges));
            var bytes = await response.Content.ReadAsByteArrayAsync();
            Assert.Equal(info.FileSize, bytes.Length);
            // The manifest's MD5 is compared as lower-case hex, so the case of the digits matters
            // here.
            Assert.Equal(info.Md5, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)));
        }
    }

    /// <summary>
    /// from and to go into the header, while start and length say which bytes to expect. A negative
    /// start counts back from the end, and a length of -1 means up to the end. The first row asks
    /// for 0 to 9, which is 10 bytes because both ends are included.
    /// </summary>
    [Theory]
    [InlineData(0L, 9L, 0, 10)]
    [InlineData(100L, null, 100, -1)]
    [InlineData(null, 5L, -5, 5)]
    public async Task A_byte_range_gives_206_with_just_those_bytes(long? from, long? to, int start, int length)
    {
        await using var server = await SampleServer.StartAsync();
        var (name, whole) = FirstBundle(server);
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/bundles/{name}");
        request.Headers.Range = new RangeHeaderValue(from, to);
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // For the row with only an end of 5, a file of 1000 bytes gives offset 995 and the last 5
        // bytes. HTTP reads a range without a start as a suffix length.
        var offset = start < 0 ? whole.Length + start : start;
        var expected = whole.AsSpan(offset, length < 0 ? whole.Length - offset : length).ToArray();
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
        // Content-Range carries the size of the whole file, not of the part sent.
        Assert.Equal(whole.Length, response.Content.Headers.ContentRange!.Length);
        Assert.Equal(offset, response.Content.Headers.ContentRange.From);
    }

    /// <summary>
    /// Only the bytes unit is served in parts. A range in another unit is treated as if the header
    /// were absent, so the answer is 200 and not 416.
    /// </summary>
    [Theory]
    [InlineData("items=0-5")]
    [InlineData("lines=1-")]
    public async Task A_range_of_another_unit_is_ignored_and_the_whole_file_served(string range)
    {
        await using var server = await SampleServer.StartAsync();
        var (name, whole) = FirstBundle(server);
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/bundles/{name}");
        // Added without validation so that the header goes out as the row spells it.
        Assert.True(request.Headers.TryAddWithoutValidation("Range", range));
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(whole, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_range_past_the_end_gives_416()
    {
        await using var server = await SampleServer.StartAsync();
        var (name, whole) = FirstBundle(server);
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/bundles/{name}");
        // The range starts 10 bytes after the end, so no byte of the file can satisfy it.
        request.Headers.Range = new RangeHeaderValue(whole.Length + 10, null);
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task Head_tells_the_size_without_the_bytes()
    {
        await using var server = await SampleServer.StartAsync();
        var (name, whole) = FirstBundle(server);
        using var response = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, $"/bundles/{name}"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The length is read from the header, since the answer to HEAD has no body to measure.
        Assert.Equal(whole.Length, response.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The rows expecting 400 hold encoded slashes, backslashes, a null character or a drive
    /// prefix. The ones expecting 404 are plain file names that the manifest does not list as
    /// bundles. manifest.json really lies in the version's folder, so being there is not enough to
    /// be served.
    /// </summary>
    [Theory]
    [InlineData("..%2Fversions.json", HttpStatusCode.BadRequest)]
    [InlineData("..%2F..%2F..%2Fetc%2Fpasswd", HttpStatusCode.BadRequest)]
    [InlineData("..%5Cversions.json", HttpStatusCode.BadRequest)]
    [InlineData("%2Fetc%2Fpasswd", HttpStatusCode.BadRequest)]
    [InlineData("a%00b", HttpStatusCode.BadRequest)]
    [InlineData("C:%5Cwindows", HttpStatusCode.BadRequest)]
    [InlineData("manifest.json", HttpStatusCode.NotFound)]
    [InlineData("version.json", HttpStatusCode.NotFound)]
    [InlineData("0000000000000000000000000000beef", HttpStatusCode.NotFound)]
    public async Task Names_that_leave_the_folder_are_refused_and_files_the_manifest_does_not_list_are_not_served(string name, HttpStatusCode status)
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Get, RawUri(server, "/bundles/" + name)));
        Assert.Equal(status, response.StatusCode);
    }

    /// <summary>
    /// Here the dot segments stand in the path itself, with plain or encoded dots. The test asks
    /// only that the answer is no success, whichever status it is.
    /// </summary>
    [Theory]
    [InlineData("/bundles/../versions.json")]
    [InlineData("/bundles/../1/manifest.json")]
    [InlineData("/bundles/%2e%2e/versions.json")]
    [InlineData("/bundles/%2E%2E")]
    [InlineData("/bundles/..")]
    public async Task Dot_segments_never_reach_a_file_outside_the_bundles(string path)
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await server.Client.SendAsync(new HttpRequestMessage(HttpMethod.Get, RawUri(server, path)));
        Assert.False(response.IsSuccessStatusCode, $"{path} answered {response.StatusCode}");
    }

    [Fact]
    public async Task Only_the_current_versions_bundles_are_served()
    {
        // The callback adds version 2 and cuts its manifest to one bundle, so that the second
        // bundle of version 1 is no longer listed there.
        await using var server = await SampleServer.StartAsync(c =>
        {
            VersionCheckTests.AddVersion(c, "2");
            var loader = new ManifestLoader();
            var path = Path.Combine(c, "2", "manifest.json");
            var manifest = loader.Load(path);
            manifest.BundleInfos = manifest.BundleInfos.Take(1).ToArray();
            loader.Save(manifest, path);
        });
        // Takes the second entry, because the first is the one that version 2 keeps. Version 1
        // must therefore list at least two bundles.
        var old = new ManifestLoader().Load(Path.Combine(server.Content, "1", "manifest.json")).BundleInfos[1].Filename;
        // Shows that the file is served while version 1 is current, so the later 404 is due to the
        // switch.
        using (var before = await server.Client.GetAsync($"/bundles/{old}")) Assert.Equal(HttpStatusCode.OK, before.StatusCode);
        // The file changes while the server runs, and the next request must already follow it
        // without a restart.
        File.WriteAllText(Path.Combine(server.Content, "versions.json"), """{"current":"2"}""");
        using (var after = await server.Client.GetAsync($"/bundles/{old}")) Assert.Equal(HttpStatusCode.NotFound, after.StatusCode);
    }

    /// <summary>
    /// Reads version 1, so it fits servers on which that version is current. The bytes come from
    /// disk and not from the server, which keeps them independent of the code under test.
    /// </summary>
    internal static (string Name, byte[] Bytes) FirstBundle(SampleServer server)
    {
        var info = new ManifestLoader().Load(Path.Combine(server.Content, "1", "manifest.json")).BundleInfos[0];
        return (info.Filename, File.ReadAllBytes(Path.Combine(server.Content, "1", info.Filename)));
    }

    // Sent as written: the client would otherwise resolve dot segments and unescape before sending.
    private static Uri RawUri(SampleServer server, string path) =>
        new(server.Host.Root + path, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
}
