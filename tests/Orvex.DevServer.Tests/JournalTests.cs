using System.Net;
using System.Text;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

/// <summary>The request journal stays within its memory: the oldest requests go first and large bodies are cut.</summary>
public sealed class JournalTests
{
    [Fact]
    public async Task A_large_refused_body_is_kept_cut_with_its_whole_length()
    {
        await using var server = await SampleServer.StartAsync();
        var body = new string('x', 1024 * 1024);

        using var response = await server.Client.PostAsync("/Log/Event/push?sign=0", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var kept = Assert.Single(server.Host.Journal.Of(DevServerRoute.EventPush));
        Assert.Equal((RequestJournal.MaxBodyChars, 1024L * 1024), (kept.Body.Length, kept.BodyBytes));
        Assert.True(server.Host.Journal.Bytes < 64 * 1024, $"{server.Host.Journal.Bytes} bytes kept");
    }

    [Fact]
    public async Task A_request_is_in_the_journal_once_its_answer_starts_to_arrive()
    {
        // An answer far larger than the socket buffers: the server is still sending it when the client has the headers.
        await using var server = await SampleServer.StartAsync(content =>
        {
            var name = new BundleKit.ManifestLoader().Load(Path.Combine(content, "1", "manifest.json")).BundleInfos[0].Filename;
            File.WriteAllBytes(Path.Combine(content, "1", name), new byte[64 * 1024 * 1024]);
        });
        var (name, _) = BundleTests.FirstBundle(server);

        using var response = await server.Client.GetAsync($"/bundles/{name}", HttpCompletionOption.ResponseHeadersRead);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var kept = Assert.Single(server.Host.Journal.Of(DevServerRoute.Bundles));
        Assert.Equal(200, kept.StatusCode);
    }

    [Fact]
    public async Task The_server_keeps_its_journal_within_the_journal_bytes_setting()
    {
        await using var host = await DevServerHost.StartAsync(new DevServerOptions
        {
            ContentDirectory = Path.Combine(AppContext.BaseDirectory, "sample"),
            JournalBytes = 100_000,
        });
        using var client = new HttpClient { BaseAddress = host.BaseAddress };
        var body = new string('z', 256 * 1024);

        for (var i = 0; i < 20; i++)
        {
            using var response = await client.PostAsync("/Log/Event/push?sign=0", new StringContent(body, Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        }

        Assert.Equal(100_000, host.Journal.MaxBytes);
        Assert.InRange(host.Journal.Bytes, 1, 100_000);
        Assert.InRange(host.Journal.Entries.Count, 1, 4);
    }

    [Fact]
    public void The_journal_forgets_the_oldest_requests_to_stay_within_its_bytes()
    {
        var journal = new RequestJournal(maxBytes: 200_000);
        var body = new byte[1024 * 1024];
        body.AsSpan().Fill((byte)'y');

        for (var i = 0; i < 200; i++)
        {
            journal.Begin(DevServerRoute.EventPush);
            journal.End(new RecordedRequest(DevServerRoute.EventPush, "POST", $"/Log/Event/push?n={i}", null,
                RequestJournal.KeptBody(body), 400, null, body.Length));
        }

        Assert.InRange(journal.Bytes, 1, journal.MaxBytes);
        var entries = journal.Entries;
        Assert.InRange(entries.Count, 2, 10);
        Assert.Equal("/Log/Event/push?n=199", entries[^1].PathAndQuery);
        Assert.All(entries, e => Assert.Equal(RequestJournal.MaxBodyChars, e.Body.Length));
        journal.Clear();
        Assert.Equal(0, journal.Bytes);
    }

    [Fact]
    public void A_body_is_cut_on_characters_not_bytes()
    {
        var text = string.Concat(Enumerable.Repeat("é", RequestJournal.MaxBodyChars + 10));

        Assert.Equal(text[..RequestJournal.MaxBodyChars], RequestJournal.KeptBody(Encoding.UTF8.GetBytes(text)));
        Assert.Equal("short", RequestJournal.KeptBody("short"u8));
    }
}
