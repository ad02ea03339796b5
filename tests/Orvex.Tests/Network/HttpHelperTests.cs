using EngineCore;
using HttpKit;
using LuaKit;
using Orvex.Framework;
using Orvex.Framework.Network;
using Orvex.Tests.Network.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network;

public sealed class HttpHelperTests : IClassFixture<SenderRoutes>, IDisposable
{
    // Each delivery appends {arg, state, status, frame, body} to the global list "calls".
    private const string Handler = """
        calls = {}
        function handler(req, resp, arg)
            calls[#calls + 1] = {
                arg = arg,
                state = req.State.Value,
                status = resp and resp.StatusCode or -1,
                frame = CS.EngineCore.Time.FrameCount,
                body = resp and resp.DataAsText or "",
            }
        end
        """;

    private readonly SenderRoutes _routes;
    private readonly TestEngine _t = new();
    private readonly LuaEnv _lua = new();

    public HttpHelperTests(SenderRoutes routes)
    {
        _routes = routes;
        _lua.DoString(Handler, "handler");
    }

    public void Dispose()
    {
        _t.Dispose();
        _lua.Dispose();
    }

    private LuaFunction LuaHandler => _lua.Global.Get<LuaFunction>("handler")!;

    private record Call(string Arg, int State, int Status, int Frame, string Body);

    private List<Call> Calls() => _lua.Global.Get<LuaTable>("calls")!.ToList<LuaTable>()
        .Select(c => new Call(c!.Get<string>("arg")!, c.Get<int>("state"), c.Get<int>("status"), c.Get<int>("frame"), c.Get<string>("body")!))
        .ToList();

    private void Queue(string path, string arg, LuaFunction? handler = null) =>
        HttpHelper.Instance.Request(_routes.Url(path), HttpMethods.Get, null, handler ?? LuaHandler, 5, 5, null, arg);

    private void StepAndWaitForServer(int received)
    {
        _t.Engine.Step();
        NetFrames.WaitFor(() => _routes.ReceivedCount >= received);
    }

    [Fact]
    public void Requests_start_one_a_frame_in_queue_order_and_responses_reach_Lua_one_a_frame_in_completion_order()
    {
        var helper = HttpHelper.Instance;
        var before = _routes.ReceivedCount;
        Queue("gate/order-a", "a");
        Queue("gate/order-b", "b");
        Queue("gate/order-c", "c");

        for (var started = 1; started <= 3; started++)
        {
            StepAndWaitForServer(before + started);
            Assert.Equal(3 - started, helper.QueuedRequests);
            Assert.Equal(started, helper.RequestCount);
        }
        _t.Engine.RunFrames(3);
        var arrived = _routes.Server.Received.Skip(before).Select(r => r.PathAndQuery).ToArray();
        Assert.Equal(["/gate/order-a", "/gate/order-b", "/gate/order-c"], arrived);

        // Hold deliveries back while the three complete, in the order c, a, b.
        helper.Enabled = false;
        foreach (var (name, completed) in new[] { ("c", 1), ("a", 2), ("b", 3) })
        {
            _routes.Open("order-" + name);
            NetFrames.RunUntil(_t.Engine, () => helper.QueuedResponses == completed);
        }
        Assert.Equal(0, helper.RequestCount);
        Assert.Empty(Calls());
        _routes.Open("order-d");
        Queue("gate/order-d", "d");
        helper.Enabled = true;

        // One frame starts d and delivers c.
        StepAndWaitForServer(before + 4);
        var first = Assert.Single(Calls());
        Assert.Equal("c", first.Arg);
        _t.Engine.RunFrames(2);
        var calls = Calls();
        Assert.Equal(["c", "a", "b"], calls.Select(c => c.Arg));
        Assert.Equal([first.Frame, first.Frame + 1, first.Frame + 2], calls.Select(c => c.Frame));
        Assert.All(calls, c => Assert.Equal(((int)HttpRequestStates.Finished, 200, "answer order-" + c.Arg), (c.State, c.Status, c.Body)));
        NetFrames.RunUntil(_t.Engine, () => Calls().Count == 4);
    }

    [Fact]
    public void Every_outcome_reaches_the_handler_with_its_state_and_a_nil_response_without_an_answer()
    {
        using var stalled = new Unreachable.StalledListener();
        var helper = HttpHelper.Instance;
        helper.Request(_routes.Url("text/ok"), HttpMethods.Post, "", LuaHandler, 5, 5, null, "finished");
        helper.Request(_routes.Url("status/500"), HttpMethods.Post, "", LuaHandler, 5, 5, null, "server error");
        helper.Request($"http://127.0.0.1:{Unreachable.RefusedPort()}/", HttpMethods.Get, null, LuaHandler, 5, 5, null, "refused");
        helper.Request(stalled.Url, HttpMethods.Get, null, LuaHandler, 1, 5, null, "connect time-out");
        helper.Request(_routes.Url("stall"), HttpMethods.Get, null, LuaHandler, 5, 1, null, "time-out");

        NetFrames.RunUntil(_t.Engine, () => Calls().Count == 5, seconds: 20);

        var byArg = Calls().ToDictionary(c => c.Arg, c => (c.State, c.Status));
        Assert.Equal(((int)HttpRequestStates.Finished, 200), byArg["finished"]);
        Assert.Equal(((int)HttpRequestStates.Finished, 500), byArg["server error"]);
        Assert.Equal(((int)HttpRequestStates.Error, -1), byArg["refused"]);
        Assert.Equal(((int)HttpRequestStates.ConnectionTimedOut, -1), byArg["connect time-out"]);
        Assert.Equal(((int)HttpRequestStates.TimedOut, -1), byArg["time-out"]);
        Assert.Equal(0, helper.RequestCount);
    }

    [Fact]
    public void Scripts_queue_requests_whose_fixed_headers_replace_the_callers()
    {
        _lua.DoString($"""
            CS.Orvex.Framework.Network.HttpHelper.Instance:Request("{_routes.Url("echo")}", 2, "grüße", handler, 5, 5,
                {"{"} Secret = "mine", ["X-Kept"] = "1" {"}"}, "lua")
            """);
        HttpHelper.Instance.Request(_routes.Url("echo"), HttpMethods.Post, null, LuaHandler, 5, 5,
            new Dictionary<string, string?> { ["X-Skipped"] = null, ["Accept-Encoding"] = "br" }, "csharp");

        NetFrames.RunUntil(_t.Engine, () => Calls().Count == 2);

        var received = _routes.Server.Received.Where(r => r.PathAndQuery == "/echo").TakeLast(2).ToArray();
        // The two race to the server on two connections; the Lua one is the one with "X-Kept".
        var fromLua = received.Single(r => r.Headers.ContainsKey("X-Kept"));
        Assert.Equal("grüße", fromLua.BodyText);
        Assert.Equal(FrameworkSettings.DefaultClientSecret, fromLua.Headers["Secret"]);
        Assert.Equal("1", fromLua.Headers["X-Kept"]);
        Assert.Equal("grüße", Calls().Single(c => c.Arg == "lua").Body);
        var fromCs = received.Single(r => r != fromLua);
        Assert.False(fromCs.Headers.ContainsKey("X-Skipped"));
        Assert.Equal("gzip", fromCs.Headers["Accept-Encoding"]);
        Assert.Equal("gzip", fromLua.Headers["Accept-Encoding"]);
        Assert.Empty(fromCs.Body);
    }

    [Fact]
    public void A_request_without_a_handler_is_sent_and_counted_but_queues_nothing()
    {
        var helper = HttpHelper.Instance;
        var before = _routes.ReceivedCount;
        helper.Request(_routes.Url("text/quiet"), HttpMethods.Post, "", null, 5, 5, null, null);

        StepAndWaitForServer(before + 1);
        Assert.Equal(1, helper.RequestCount);
        NetFrames.RunUntil(_t.Engine, () => helper.RequestCount == 0);
        _t.Engine.RunFrames(2);

        Assert.Equal(0, helper.QueuedResponses);
        Assert.Empty(Calls());
    }

    [Fact]
    public void Dispose_empties_the_queues_and_a_request_in_flight_is_still_delivered()
    {
        var helper = HttpHelper.Instance;
        var before = _routes.ReceivedCount;
        Queue("gate/dispose", "in flight");
        Queue("text/never", "dropped");
        StepAndWaitForServer(before + 1);

        helper.Dispose();
        Assert.Equal((0, 0, 0), (helper.QueuedRequests, helper.QueuedResponses, helper.RequestCount));
        _routes.Open("dispose");
        NetFrames.RunUntil(_t.Engine, () => Calls().Count == 1);
        _t.Engine.RunFrames(3);

        Assert.Equal("in flight", Assert.Single(Calls()).Arg);
        Assert.DoesNotContain(_routes.Server.Received, r => r.PathAndQuery == "/text/never");
        // The request sent before the reset no longer counts, so the limit still holds afterwards.
        Assert.Equal(0, helper.RequestCount);
    }

    [Fact]
    public void An_answer_whose_Lua_environment_was_closed_meanwhile_is_dropped_unanswered()
    {
        var helper = HttpHelper.Instance;
        var before = _routes.ReceivedCount;
        var closing = new LuaEnv();
        closing.DoString("function handler() error('called after the close') end");
        helper.Request(_routes.Url("gate/closed"), HttpMethods.Get, null, closing.Global.Get<LuaFunction>("handler"), 5, 5, null, null);
        StepAndWaitForServer(before + 1);

        closing.Dispose();
        _routes.Open("closed");
        NetFrames.RunUntil(_t.Engine, () => helper.RequestCount == 0);
        _t.Engine.RunFrames(2);

        Assert.Equal(0, helper.QueuedResponses);
        Assert.DoesNotContain(_t.LogLines(), l => l.Contains("disposed", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_failure_leaves_its_frame_step_and_the_next_frame_goes_on()
    {
        _lua.DoString("""
            failing = function(req, resp, arg)
                if arg == "boom" then error("handler failed on purpose") end
                handler(req, resp, arg)
            end
            """);
        var failing = _lua.Global.Get<LuaFunction>("failing")!;
        var helper = HttpHelper.Instance;
        helper.Request("not a url", HttpMethods.Get, null, LuaHandler, 5, 5, null, "unparsable");
        Queue("text/one", "boom", failing);
        Queue("text/two", "after", failing);

        _t.Engine.Step();
        Assert.Equal((2, 0), (helper.QueuedRequests, helper.RequestCount));
        // The two answers are delivered in the order they completed, so wait for both deliveries, the failing one too.
        NetFrames.RunUntil(_t.Engine, () => Calls().Count == 1 && _t.LogLines().Any(l => l.Contains("handler failed on purpose", StringComparison.Ordinal)));

        Assert.Equal("after", Assert.Single(Calls()).Arg);
        var log = string.Join("\n", _t.LogLines());
        Assert.Contains("UriFormatException", log);
        Assert.Contains("handler failed on purpose", log);
    }

    [Fact]
    public void Instance_lives_on_the_host_object_and_is_made_again_after_it_was_destroyed()
    {
        var first = HttpHelper.Instance;
        Assert.Same(first, HttpHelper.Instance);
        Assert.Same(FrameworkEnvironment.Framework, first.GameObject);
        Queue("text/x", "x");

        EngineCore.Object.DestroyImmediate(FrameworkEnvironment.Framework);
        var second = HttpHelper.Instance;

        Assert.NotSame(first, second);
        Assert.True(EngineCore.Object.IsAlive(second));
        Assert.Equal(0, second.QueuedRequests);
        Assert.Equal(0, first.QueuedRequests);
    }
}
