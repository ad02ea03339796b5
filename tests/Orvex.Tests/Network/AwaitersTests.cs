using System.Text;
using EngineCore;
using HttpKit;
using LuaKit;
using Orvex.Framework.Network;
using Orvex.Quz305.Extensions;
using Orvex.Tests.Network.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Network;

public sealed class AwaitersTests : IClassFixture<SenderRoutes>, IDisposable
{
    private readonly SenderRoutes _routes;
    private readonly TestEngine _t = new();

    public AwaitersTests(SenderRoutes routes) => _routes = routes;

    public void Dispose() => _t.Dispose();

    [Fact]
    public void A_request_awaiter_completes_from_Finished_on_and_keeps_the_callback_already_there()
    {
        var calls = new List<string>();
        var request = new HttpRequest(_routes.Url("echo"), HttpMethods.Post, (_, _) => calls.Add("sender"));
        request.SetRawData("grüße");
        request.SetConnectTimeout(3);
        request.SetRequestTimeout(4);
        var awaiter = request.GetAwaiter();
        awaiter.OnCompleted(() => calls.Add("replaced"));
        awaiter.UnsafeOnCompleted(() => calls.Add("continuation"));

        Assert.Equal(HttpRequestStates.Initial, request.State);
        Assert.False(awaiter.IsCompleted);
        request.Send();
        Assert.InRange((int)request.State, 1, 2);
        Assert.False(awaiter.IsCompleted);
        NetFrames.RunUntil(_t.Engine, () => request.IsCompleted);
        _t.Engine.RunFrames(2);

        Assert.True(awaiter.IsCompleted);
        Assert.Equal(["sender", "continuation"], calls);
        Assert.Equal((TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(4)), (request.ConnectTimeout, request.Timeout));
        Assert.Equal("grüße", request.Response!.DataAsText);
    }

    [Fact]
    public void An_aborted_request_resumes_its_awaiter_in_state_Aborted()
    {
        var request = new HttpRequest(_routes.Url("stall"));
        var awaiter = request.GetAwaiter();
        HttpRequestStates? seen = null;
        awaiter.OnCompleted(() => seen = request.State);

        request.Send();
        request.Abort();
        NetFrames.RunUntil(_t.Engine, () => seen is not null);

        Assert.Equal(HttpRequestStates.Aborted, seen);
    }

    [Fact]
    public void Lua_awaits_a_request_through_its_awaiter()
    {
        using var lua = new LuaEnv();
        using var tick = _t.Engine.AddPump(1000, lua.Tick);
        lua.DoString($$"""
            local request = CS.HttpKit.HttpRequest("{{_routes.Url("text/awaited")}}", 2)
            task = async(function()
                request:Send()
                await(request:GetAwaiter())
                return request.State.Value, request.Response.DataAsText
            end)
            """);
        var task = lua.Global.Get<LuaTask>("task")!;

        NetFrames.RunUntil(_t.Engine, () => task.IsCompleted);

        Assert.Equal(new object?[] { 3L, "awaited" }, task.GetResult());
    }

    [Fact]
    public void A_JSON_request_is_built_unsent_and_its_awaiter_resumes_once_when_it_is_done()
    {
        const string json = """{"name":"ÆØÅ","n":1}""";
        var before = _routes.ReceivedCount;

        using var request = HttpRequestMgr.Instance.CreateJsonRequest(_routes.Url("echo"), json);
        _t.Engine.RunFrames(2);

        Assert.Equal(before, _routes.ReceivedCount);
        Assert.False(request.IsDone);
        Assert.Equal("POST", request.Method);
        Assert.Equal(Encoding.UTF8.GetBytes(json), request.UploadHandler!.Data);
        Assert.Equal("application/json", request.GetRequestHeader("Content-Type"));
        Assert.IsType<DownloadHandlerBuffer>(request.DownloadHandler);

        var operation = request.SendWebRequest();
        var awaiter = operation.GetAwaiter();
        var resumed = 0;
        awaiter.OnCompleted(() => resumed += 100);
        awaiter.OnCompleted(() => resumed++);
        Assert.False(awaiter.IsCompleted);
        NetFrames.RunUntil(_t.Engine, () => operation.IsDone);
        _t.Engine.RunFrames(2);

        Assert.True(awaiter.IsCompleted);
        Assert.Equal(1, resumed);
        Assert.Equal(json, request.DownloadHandler!.Text);
        Assert.StartsWith("application/json", _routes.Server.Received.Last(r => r.PathAndQuery == "/echo").Headers["Content-Type"]);
    }
}
