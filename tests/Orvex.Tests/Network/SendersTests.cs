using System.Text;
using HttpKit;
using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Network.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network;

public sealed class SendersTests : IClassFixture<SenderRoutes>, IDisposable
{
    private readonly SenderRoutes _routes;
    private readonly TestEngine _t = new();

    public SendersTests(SenderRoutes routes) => _routes = routes;

    public void Dispose() => _t.Dispose();

    public static TheoryData<string, string, int> SendCases => new()
    {
        // route, body reader, expected result
        { "echo", "none", 1 },
        { "echo", "zero", 0 },
        { "echo", "length", 5 },
        { "echo", "throws", -1 },
        { "status/500", "length", -500 },
        { "status/204", "none", -204 },
        { "status/404", "none", -404 },
        { "refused", "length", -(int)HttpRequestStates.Error },
        { "drop", "length", -(int)HttpRequestStates.Error },
    };

    [Theory]
    [MemberData(nameof(SendCases))]
    public void Send_folds_every_outcome_into_one_result_code(string route, string reader, int expected)
    {
        var url = route == "refused" ? $"http://127.0.0.1:{Unreachable.RefusedPort()}/x" : _routes.Url(route);
        SHttp.OnDataCallback? dataCallback = reader switch
        {
            "none" => null,
            "zero" => _ => 0,
            "length" => data => data.Length,
            _ => _ => throw new FormatException("not the answer we wanted"),
        };
        int? result = null;

        SSingle<SHttp>.Instance.Send(url, "hello", dataCallback, code => result = code);
        NetFrames.RunUntil(_t.Engine, () => result is not null);

        Assert.Equal(expected, result);
        if (reader == "throws")
        {
            var log = string.Join("\n", _t.LogLines());
            Assert.Contains($"<color=maroon>uri: {url}</color>", log);
            Assert.Contains("<color=maroon>resp_data: hello</color>", log);
            Assert.Contains("<color=maroon>err: System.FormatException: not the answer we wanted", log);
        }
    }

    [Fact]
    public void Post_hands_back_status_and_bytes_or_the_state_and_null()
    {
        var results = new Dictionary<string, (int Code, byte[]? Data)>();
        var sender = SHttp.Instance;

        sender.Post(_routes.Url("echo"), [1, 2, 3], (code, data) => results["echo"] = (code, data), 5, null);
        sender.Post(_routes.Url("status/500"), null, (code, data) => results["500"] = (code, data), 5, null);
        sender.Post(_routes.Url("stall"), null, (code, data) => results["stall"] = (code, data), 1, null);
        sender.Post($"http://127.0.0.1:{Unreachable.RefusedPort()}/", null, (code, data) => results["refused"] = (code, data), 5, null);
        NetFrames.RunUntil(_t.Engine, () => results.Count == 4);

        Assert.Equal(200, results["echo"].Code);
        Assert.Equal([1, 2, 3], results["echo"].Data!);
        Assert.Equal(500, results["500"].Code);
        Assert.Equal("failed 500", Encoding.UTF8.GetString(results["500"].Data!));
        Assert.Equal(((int)HttpRequestStates.TimedOut, (byte[]?)null), results["stall"]);
        Assert.Equal(((int)HttpRequestStates.Error, (byte[]?)null), results["refused"]);
        Assert.Contains(_t.LogLines(), l => l.Contains("<color=maroon>HTTP req.State: TimedOut</color>"));
    }

    [Fact]
    public void HttpMgr_hands_back_status_and_text_or_the_state_and_the_failure()
    {
        var results = new Dictionary<string, (int Code, string Data)>();
        var sender = HttpMgr.Instance;

        sender.SendPost(_routes.Url("echo"), "grüße", (code, data) => results["echo"] = (code, data), 5, null);
        sender.Post(_routes.Url("status/204"), null, (code, data) => results["204"] = (code, data), 5, null);
        sender.Post(_routes.Url("status/404"), null, (code, data) => results["404"] = (code, data), 5, null);
        sender.Post(_routes.Url("stall"), null, (code, data) => results["stall"] = (code, data), 1, null);
        sender.Post($"http://127.0.0.1:{Unreachable.RefusedPort()}/", null, (code, data) => results["refused"] = (code, data), 5, null);
        NetFrames.RunUntil(_t.Engine, () => results.Count == 5);

        Assert.Equal((200, "grüße"), results["echo"]);
        Assert.Equal((204, ""), results["204"]);
        Assert.Equal((404, "failed 404"), results["404"]);
        Assert.Equal((int)HttpRequestStates.TimedOut, results["stall"].Code);
        Assert.Contains("did not complete within 1 s", results["stall"].Data);
        var (code, text) = results["refused"];
        Assert.Equal((int)HttpRequestStates.Error, code);
        // Message, stack trace and source, joined by commas without spaces.
        Assert.Matches(@"^Connection refused \(127\.0\.0\.1:\d+\),   at System\.Net\.Http\..+,System\.Net\.Http$", text.ReplaceLineEndings(" "));
    }

    [Fact]
    public void HttpMgr_sets_its_fixed_headers_after_the_callers_and_SHttp_sends_only_the_callers()
    {
        var headers = new Dictionary<string, string?> { ["Secret"] = "mine", ["X-Kept"] = "1", ["X-Skipped"] = null };
        var done = 0;

        HttpMgr.Instance.Post(_routes.Url("echo"), null, (_, _) => done++, 5, headers);
        NetFrames.RunUntil(_t.Engine, () => done == 1);
        SHttp.Instance.Post(_routes.Url("echo"), null, (_, _) => done++, 5, headers);
        NetFrames.RunUntil(_t.Engine, () => done == 2);

        var received = _routes.Server.Received.Where(r => r.PathAndQuery == "/echo").TakeLast(2).ToArray();
        var mgr = received[0].Headers;
        Assert.Equal(FrameworkSettings.DefaultClientSecret, mgr["Secret"]);
        Assert.Equal("gzip", mgr["Accept-Encoding"]);
        Assert.Equal("1", mgr["X-Kept"]);
        Assert.False(mgr.ContainsKey("X-Skipped"));
        Assert.Equal("POST", received[0].Method);
        Assert.Empty(received[0].Body);
        var plain = received[1].Headers;
        Assert.Equal("mine", plain["Secret"]);
        Assert.False(plain.ContainsKey("X-Skipped"));
        // The plain sender (and the event upload through it) asks for no encoding.
        Assert.False(plain.ContainsKey("Accept-Encoding"));
    }

    [Fact]
    public void HttpMgr_Request_never_calls_its_callback_and_the_returned_request_can_be_awaited()
    {
        var called = false;
        var resumed = false;

        var request = HttpMgr.Instance.SendRequest(_routes.Url("text/ok"), "{}", (_, _) => called = true, 5, null);
        var awaiter = request.GetAwaiter();
        Assert.False(awaiter.IsCompleted);
        awaiter.OnCompleted(() => resumed = true);
        NetFrames.RunUntil(_t.Engine, () => request.IsCompleted);

        Assert.True(resumed);
        Assert.True(awaiter.IsCompleted);
        Assert.False(called);
        Assert.Equal("ok", request.Response!.DataAsText);
    }

    [Fact]
    public void An_address_of_another_scheme_is_a_failed_request_for_both_senders()
    {
        var results = new List<int>();

        HttpMgr.Instance.Post("ftp://127.0.0.1/", null, (code, _) => results.Add(code), 5, null);
        SHttp.Instance.Post("file:///tmp/x", null, (code, _) => results.Add(code), 5, null);
        NetFrames.RunUntil(_t.Engine, () => results.Count == 2);

        Assert.Equal([(int)HttpRequestStates.Error, (int)HttpRequestStates.Error], results);
    }

    [Fact]
    public void An_address_that_does_not_parse_is_raised_and_nothing_is_called()
    {
        var called = false;

        Assert.Throws<UriFormatException>(() => SHttp.Instance.Send("not a url", "x", null, _ => called = true));
        Assert.Throws<UriFormatException>(() => HttpMgr.Instance.Post("/no/host", null, (_, _) => called = true, 5, null));
        _t.Engine.RunFrames(3);

        Assert.False(called);
        Assert.DoesNotContain(_routes.Server.Received, r => r.PathAndQuery == "/x");
    }
}
