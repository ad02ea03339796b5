/*
 * Covers faults that spoil the body of a response, and the route that serves images. The bundle
 * tests take the expected bytes from disk through BundleTests.FirstBundle, set a fault on the host
 * and compare what the client receives with those bytes and with the journal's record. The image
 * test fills the content folder through the callback of SampleServer.StartAsync and then asks for
 * files by name.
 */
using System.Net;
using System.Net.Http.Headers;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

public sealed class BodyFaultAndImageTests
{
    [Fact]
    public async Task A_cut_body_sends_half_under_the_full_length_and_then_resets()
    {
        await using var server = await SampleServer.StartAsync();
        var (name, whole) = BundleTests.FirstBundle(server);
        // With times at 1 the fault is used up by the first request, so the second download below
        // comes through whole.
        server.Host.Faults.Set(DevServerRoute.Bundles, Fault.CutBody(times: 1));

        // ResponseHeadersRead returns before the body is read. With the default option GetAsync
        // would buffer the body and throw here, before the headers could be checked.
        using var response = await server.Client.GetAsync($"/bundles/{name}", HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(whole.Length, response.Content.Headers.ContentLength);
        var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // The copy fails at the reset, but what arrived before it stays in the memory stream and
        // is compared next.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));

        // The half is rounded down: of 7 bytes, 3 would be expected.
        Assert.Equal(whole.AsSpan(0, whole.Length / 2).ToArray(), received.ToArray());
        // Has to come before the second download, since that request is for the same route and
        // Single allows just one record.
        var recorded = Assert.Single(server.Host.Journal.Of(DevServerRoute.Bundles));
        // A cut response is recorded with status 0, although the client did receive headers.
        Assert.Equal((0, FaultKind.CutBody), (recorded.StatusCode, recorded.Fault));
        using var sound = await server.Client.GetAsync($"/bundles/{name}");
        Assert.Equal(whole, await sound.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_server_ignoring_Range_answers_200_with_the_whole_body_and_the_journal_keeps_the_range_sent()
    {
        await using var server = await SampleServer.StartAsync();
        var (name, whole) = BundleTests.FirstBundle(server);
        server.Host.Faults.Set(DevServerRoute.Bundles, Fault.IgnoreRange());
        using var request = new HttpRequestMessage(HttpMethod.Get, $"/bundles/{name}");
        // An open end is sent as "bytes=10-", the text that the journal is expected to hold below.
        request.Headers.Range = new RangeHeaderValue(10, null);

        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Null(response.Content.Headers.ContentRange);
        Assert.Equal(whole, await response.Content.ReadAsByteArrayAsync());
        var recorded = Assert.Single(server.Host.Journal.Of(DevServerRoute.Bundles));
        Assert.Equal(("bytes=10-", 200, FaultKind.IgnoreRange), (recorded.Range, recorded.StatusCode, recorded.Fault));
    }

    [Fact]
    public async Task The_admin_endpoint_sets_the_new_faults_by_name()
    {
        await using var server = await SampleServer.StartAsync();
        // Both kinds go to the same route, so the second pass also shows that a new fault replaces
        // the one before it.
        foreach (var (kind, expected) in new[] { ("cut_body", FaultKind.CutBody), ("ignore_range", FaultKind.IgnoreRange) })
        {
            using var content = new StringContent($$"""{"kind":"{{kind}}"}""", System.Text.Encoding.UTF8, "application/json");
            using var set = await server.Client.PutAsync("/admin/faults/images", content);
            Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
            Assert.Equal(expected, server.Host.Faults.Get(DevServerRoute.Images)!.Kind);
        }
    }

    [Theory]
    [InlineData("a.png", HttpStatusCode.OK, "image/png")]
    [InlineData("b.jpg", HttpStatusCode.OK, "image/jpeg")]
    [InlineData("notes.txt", HttpStatusCode.NotFound, null)]
    [InlineData("missing.png", HttpStatusCode.NotFound, null)]
    [InlineData("%2e%2e%2fversions.json", HttpStatusCode.BadRequest, null)]
    public async Task The_image_route_serves_only_the_images_folders_pictures(string file, HttpStatusCode status, string? type)
    {
        // The same bytes are written as a.png and b.jpg, so the two expected media types can only
        // come from the file names.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3];
        await using var server = await SampleServer.StartAsync(content =>
        {
            var images = Path.Combine(content, "images");
            Directory.CreateDirectory(images);
            File.WriteAllBytes(Path.Combine(images, "a.png"), png);
            File.WriteAllBytes(Path.Combine(images, "b.jpg"), png);
            File.WriteAllText(Path.Combine(images, "notes.txt"), "not an image");
        });

        using var response = await server.Client.GetAsync("/images/" + file);

        Assert.Equal(status, response.StatusCode);
        // Rows without a type are the refused ones, which have no picture to compare.
        if (type is null) return;
        Assert.Equal(type, response.Content.Headers.ContentType!.MediaType);
        Assert.Equal(png, await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("/images/" + file, Assert.Single(server.Host.Journal.Of(DevServerRoute.Images)).PathAndQuery);
    }
}
