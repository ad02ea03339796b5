/*
 * Checks the route that takes event uploads: the signature, the shape of the body, what is stored
 * and what is answered. Bodies builds events, uploads and signs, SampleServer.PushAsync posts
 * them, and the tests read the result from the host's Events store, which keeps one row for each
 * upload and one for each distinct event. Refusals are expected to leave the store empty: 403 for
 * a sign that is wrong, 400 for a body that is not an upload. The last tests follow the store
 * across a restart and without a database file.
 */
using System.Net;
using System.Text.Json.Nodes;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

public sealed class EventPushTests
{
    [Fact]
    public async Task A_signed_upload_is_stored_one_row_per_event_and_answered_as_the_client_expects()
    {
        await using var server = await SampleServer.StartAsync();
        // The upload's time stamp differs from those of its events, so mixing them up would show.
        // The third event has no name, which must be stored as null and not refused.
        var upload = Bodies.Upload(1_760_000_200,
            Bodies.Event("1760000000.0", "init_framework", 1_760_000_000, ("type", "launcher"), ("index", "10")),
            Bodies.Event("1760000000.1", "level_start", 1_760_000_050),
            Bodies.Event("1760000000.2", null, 1_760_000_060));
        using var response = await server.PushAsync(upload);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // The text is compared exactly, so the order of the members and the lack of spaces count
        // too.
        Assert.Equal("""{"code":1,"enable_ss":1}""", await response.Content.ReadAsStringAsync());
        var events = server.Host.Events.ReadEvents();
        Assert.Equal(["1760000000.0", "1760000000.1", "1760000000.2"], events.Select(e => e.Uid));
        Assert.Equal(["init_framework", "level_start", null], events.Select(e => e.Name));
        Assert.Equal([1_760_000_000L, 1_760_000_050L, 1_760_000_060L], events.Select(e => e.Timestamp));
        Assert.All(events, e => Assert.Equal(Bodies.UniqueId, e.UniqueId));
        // Arguments are expected back in the order in which they were sent.
        Assert.Equal([("type", "launcher"), ("index", "10")], events[0].Args.Select(a => (a.Key, a.Value)));
        var uploadRow = Assert.Single(server.Host.Events.ReadUploads());
        // EventCount is what the upload contained and StoredCount what was new. Here both are 3.
        Assert.Equal((Bodies.UniqueId, 1_760_000_200L, 3, 3), (uploadRow.UniqueId, uploadRow.Timestamp, uploadRow.EventCount, uploadRow.StoredCount));
        Assert.All(events, e => Assert.Equal(uploadRow.Id, e.UploadId));
    }

    [Fact]
    public async Task A_resent_batch_is_answered_again_but_its_events_are_stored_once()
    {
        await using var server = await SampleServer.StartAsync();
        // The first upload uses these nodes themselves and the later ones use clones, because a
        // JsonNode can have only one parent.
        var a = Bodies.Event("1760000000.0", "a");
        var b = Bodies.Event("1760000000.1", "b");
        var c = Bodies.Event("1760000000.2", "c");
        // The client re-signs a requeued batch with a new time stamp; events behind it come along in a later one.
        foreach (var upload in new[] { Bodies.Upload(100, a, b), Bodies.Upload(111, a.DeepClone().AsObject(), b.DeepClone().AsObject()), Bodies.Upload(122, b.DeepClone().AsObject(), c) })
        {
            using var response = await server.PushAsync(upload);
            Assert.Equal("""{"code":1,"enable_ss":1}""", await response.Content.ReadAsStringAsync());
        }
        // Six events arrive in three uploads, but b came three times and a twice, so three rows
        // remain.
        Assert.Equal(["a", "b", "c"], server.Host.Events.ReadEvents().Select(e => e.Name));
        // The first upload stores both of its events, the second neither, and the third only c. An
        // upload with nothing new still gets a row of its own.
        Assert.Equal([(2, 2), (2, 0), (2, 1)], server.Host.Events.ReadUploads().Select(u => (u.EventCount, u.StoredCount)));
    }

    [Fact]
    public async Task Events_that_share_a_uid_but_not_their_name_are_both_kept()
    {
        // The client's uid counter starts again when its event service starts, within the same second as the first event.
        await using var server = await SampleServer.StartAsync();
        // uid and time stamp are equal and only the name differs, so the name has to be part of
        // what makes an event a duplicate.
        using var response = await server.PushAsync(Bodies.Upload(100, Bodies.Event("1760000000.0", "init_framework", 1_760_000_000), Bodies.Event("1760000000.0", "load_lua_code", 1_760_000_000)));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(["init_framework", "load_lua_code"], server.Host.Events.ReadEvents().Select(e => e.Name));
    }

    [Fact]
    public async Task Texts_that_look_like_SQL_are_stored_as_they_are()
    {
        await using var server = await SampleServer.StartAsync();
        // The quote and bracket would end a statement into which the text was pasted. Reading it
        // back unchanged shows that it was handled as a value.
        const string name = "x'); DROP TABLE events; --";
        using var response = await server.PushAsync(Bodies.Upload(100, Bodies.Event("1.0", name, 5, ("q", "' OR 1=1 --"))));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var stored = Assert.Single(server.Host.Events.ReadEvents());
        Assert.Equal(name, stored.Name);
        Assert.Equal("' OR 1=1 --", stored.Arg("q"));
    }

    /// <summary>
    /// A null means that the query has no sign at all. Among the others are the sign for another
    /// time stamp, one made with another key, and one for the right time stamp in upper case, so
    /// the comparison is case-sensitive.
    /// </summary>
    public static TheoryData<string?> BadSigns() => new()
    {
        null,
        "",
        "00000000000000000000000000000000",
        Bodies.Sign(Bodies.Upload(101)),
        Bodies.Sign(Bodies.Upload(100), key: "WrongKeyWrongKeyWrongKeyWrongKey"),
        Bodies.Sign(Bodies.Upload(100)).ToUpperInvariant(),
    };

    [Theory]
    [MemberData(nameof(BadSigns))]
    public async Task An_upload_with_a_missing_or_wrong_signature_is_refused_and_nothing_is_stored(string? sign)
    {
        await using var server = await SampleServer.StartAsync();
        var upload = Bodies.Upload(100, Bodies.Event("1.0"));
        var path = sign is null ? "/Log/Event/push" : $"/Log/Event/push?sign={sign}";
        using var response = await server.Client.PostAsync(path, SampleServer.Json(upload));
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Empty(server.Host.Events.ReadEvents());
        // The uploads are checked too, since a refused request must not leave even an upload row
        // without events.
        Assert.Empty(server.Host.Events.ReadUploads());
    }

    [Fact]
    public async Task A_sign_given_twice_is_refused()
    {
        await using var server = await SampleServer.StartAsync();
        var upload = Bodies.Upload(100, Bodies.Event("1.0"));
        var sign = Bodies.Sign(upload);
        // Both values are the correct sign, so the refusal is due to the repetition and not to the
        // value.
        using var response = await server.Client.PostAsync($"/Log/Event/push?sign={sign}&sign={sign}", SampleServer.Json(upload));
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
    }

    public static TheoryData<string, string> BadUploads()
    {
        var data = new TheoryData<string, string>();
        // Each case starts from a fresh upload with two events and spoils one thing, so changes do
        // not add up. The result is passed on as text and parsed again by the test.
        void Add(Action<JsonObject> change, string message)
        {
            var upload = Bodies.Upload(100, Bodies.Event("1.0"), Bodies.Event("1.1"));
            change(upload);
            data.Add(upload.ToJsonString(), message);
        }
        Add(u => u.Remove("adjust_id"), "\"adjust_id\" is missing");
        Add(u => u["timestamp"] = 1.5, "\"timestamp\" must be an integer");
        Add(u => u["request"]!.AsObject().Remove("common_info"), "\"common_info\" is missing");
        Add(u => u["request"]!["events"] = new JsonObject(), "\"events\" must be an array");
        // The index in the message counts from 0, so the second event is reported as [1]. Spoiling
        // that one shows that the check goes past the first event.
        Add(u => u["request"]!["events"]![1]!.AsObject().Remove("uid"), "\"request.events\"[1]: the member \"uid\" is missing");
        Add(u => u["request"]!["events"]![1]!["uid"] = "", "\"request.events\"[1]: \"uid\" is empty");
        Add(u => u["request"]!["events"]![0]!["timestamp"] = "5", "\"request.events\"[0]: the member \"timestamp\" must be an integer");
        Add(u => u["request"]!["events"]![0]!["args"]!["level"] = 3, "the argument \"level\" must be a string");
        // An explicit null is refused like any other value that is not a string, and the message
        // says what was found.
        Add(u => u["request"]!["events"]![0]!["args"]!["level"] = null, "\"request.events\"[0]: the argument \"level\" must be a string, found Null");
        Add(u => u["request"]!["events"]![1]!["args"] = "level=3", "\"request.events\"[1]: the member \"args\" must be an object, found \"level=3\"");
        return data;
    }

    [Theory]
    [InlineData("unique_id", "$.unique_id")]
    [InlineData("name", "$.request.events[1].name")]
    [InlineData("uid", "$.request.events[1].uid")]
    public async Task A_lone_surrogate_in_a_text_is_refused_naming_its_place(string member, string place)
    {
        await using var server = await SampleServer.StartAsync();
        // unique_id belongs to the upload itself, while name and uid are set on the second event.
        // The expected places therefore begin at the root or at events[1].
        var upload = Bodies.Upload(100, Bodies.Event("1.0"), Bodies.Event("1.1"));
        (member == "unique_id" ? upload : upload["request"]!["events"]![1]!.AsObject())[member] = "@lone@";
        // The bad character is put in after serialising, as an escape of plain ASCII characters.
        // The body is thus well-formed JSON, and only the decoded text is broken, with the second
        // half of a surrogate pair and no first half.
        var body = upload.ToJsonString().Replace("@lone@", "a\\udfff", StringComparison.Ordinal);

        // Posted as raw text because PushAsync takes a JsonObject, and the point of the test is
        // the exact escape in the body.
        using var response = await server.Client.PostAsync($"/Log/Event/push?sign={Bodies.Sign(Bodies.Upload(100))}",
            new StringContent(body, System.Text.Encoding.UTF8, "application/json"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains($"the text at {place} is not valid UTF-16", await response.Content.ReadAsStringAsync());
        Assert.Empty(server.Host.Events.ReadEvents());
    }

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task A_signed_body_that_is_not_an_upload_is_refused_naming_the_member_and_nothing_is_stored(string body, string message)
    {
        await using var server = await SampleServer.StartAsync();
        // The sign comes from an intact upload with time stamp 100 and not from the spoiled body.
        // The test can then expect 400 for the shape, and not the 403 that a wrong sign gets.
        using var response = await server.PushAsync(JsonNode.Parse(body)!.AsObject(), sign: Bodies.Sign(Bodies.Upload(100)));
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(message, await response.Content.ReadAsStringAsync());
        Assert.Empty(server.Host.Events.ReadEvents());
    }

    [Fact]
    public async Task An_upload_the_database_cannot_take_is_answered_500_never_as_accepted()
    {
        await using var server = await SampleServer.StartAsync();
        // Closes the store under the running server, so that the next write fails.
        server.Host.Events.Dispose();
        using var response = await server.PushAsync(Bodies.Upload(100, Bodies.Event("1.0")));
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // The answer must not contain the code 1 that a stored upload gets, or the client could
        // take the events as delivered.
        Assert.DoesNotContain("\"code\":1", await response.Content.ReadAsStringAsync());
        // The failure must also reach the journal with its status, not only the client.
        Assert.Equal(500, Assert.Single(server.Host.Journal.Of(DevServerRoute.EventPush)).StatusCode);
    }

    [Fact]
    public async Task Events_stay_in_the_database_file_for_the_next_server()
    {
        // Not declared with await using, because this server has to be shut down in the middle of
        // the test with its folder kept.
        var first = await SampleServer.StartAsync();
        using (var response = await first.PushAsync(Bodies.Upload(100, Bodies.Event("1.0", "kept"))))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Has to finish before the second server starts on the same folder and opens the same
        // database file.
        await first.DisposeAsync(keep: true);

        await using var second = await SampleServer.StartAsync(folder: first.Folder);
        Assert.Equal("kept", Assert.Single(second.Host.Events.ReadEvents()).Name);
        // The time stamp of the upload is new but the event is the same, so it must be recognised
        // against a row that the earlier server wrote.
        using (var again = await second.PushAsync(Bodies.Upload(111, Bodies.Event("1.0", "kept"))))
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Single(second.Host.Events.ReadEvents());
    }

    [Fact]
    public async Task Without_a_database_file_events_are_kept_in_memory()
    {
        await using var server = await SampleServer.StartAsync(database: false);
        using var response = await server.PushAsync(Bodies.Upload(100, Bodies.Event("1.0", "in_memory")));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("in_memory", Assert.Single(server.Host.Events.ReadEvents()).Name);
        // Shows that nothing was written to a database file in the server's folder, even though
        // the event can be read back.
        Assert.Empty(Directory.GetFiles(server.Folder, "*.db"));
    }
}
