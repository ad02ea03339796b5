using System.Text.Json;
using HttpKit;
using Orvex.DevServer;
using Orvex.Framework;
using Orvex.Framework.LuaBridge;
using Orvex.Tests.Launcher.Support;
using Orvex.Tests.Support;

namespace Orvex.Tests.Launcher;

public class VersionCheckTests
{
    [Fact]
    public async Task The_request_body_carries_the_install_in_the_servers_member_order_and_is_accepted()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder());
        var journal = game.Servers[0].Journal;
        game.StartAndRunUntil(() => journal.Of(DevServerRoute.UpdateCheck).Count > 0 && game.EventsNamed("get_version").Count > 0);

        var sent = journal.Of(DevServerRoute.UpdateCheck)[0];
        Assert.Equal(200, sent.StatusCode);
        using var body = JsonDocument.Parse(sent.Body);
        var root = body.RootElement;
        Assert.Equal(
            ["env", "version", "version_code", "platform", "package_version", "target_version", "debug", "common_info", "unique_id",
             "adjust_id", "framework_version", "enable_increment", "client_mark", "tester_code", "is_googleplay", "prev_env", "prev_pid"],
            root.EnumerateObject().Select(m => m.Name));
        Assert.Equal("test", root.GetProperty("env").GetString());
        Assert.Equal("android", root.GetProperty("platform").GetString());
        Assert.Equal("", root.GetProperty("target_version").GetString());
        Assert.Equal("1.4.4", root.GetProperty("framework_version").GetString());
        Assert.Equal(FrameworkEnvironment.UniqueId, root.GetProperty("unique_id").GetString());
        Assert.Equal(JsonValueKind.True, root.GetProperty("is_googleplay").ValueKind);
        Assert.Equal("", root.GetProperty("prev_env").GetString());
        Assert.Equal("", root.GetProperty("prev_pid").GetString());

        var report = game.EventsNamed("get_version").Single();
        Assert.Equal(sent.Body, report["data"]);
        Assert.Equal(game.Servers[0].Root + "/Root/Update/check", report["url"]);
        Assert.Equal("1", report["server_version"]);
        Assert.Equal("50", report["index"]);
    }

    [Theory]
    [InlineData("none", "", "", "Finished")]
    [InlineData("refusal", "1", "{", "Finished")]
    [InlineData("garbage", "2", "", "Finished")]
    [InlineData("status", "3", "Internal Server Error", "Finished")]
    [InlineData("drop", "4", "Request Finished with Error! ", "Error")]
    [InlineData("abort", "5", "Aborted", "Aborted")]
    [InlineData("stall", "7", "TimedOut", "TimedOut")]
    public async Task Each_final_state_of_an_attempt_has_its_failure_code_and_error_text(string fault, string source, string errorStart, string status)
    {
        var versions = new VersionsFolder(fault == "refusal" ? """{ "code": 0 }""" : "{}");
        await using var game = await ServedLauncher.StartAsync(versions);
        var server = game.Servers[0];
        switch (fault)
        {
            case "garbage": server.Faults.Set(DevServerRoute.UpdateCheck, Fault.GarbageBody()); break;
            case "status": server.Faults.Set(DevServerRoute.UpdateCheck, Fault.Status(500)); break;
            case "drop": server.Faults.Set(DevServerRoute.UpdateCheck, Fault.DropConnection()); break;
            case "abort": server.Faults.Set(DevServerRoute.UpdateCheck, Fault.Delayed(TimeSpan.FromSeconds(30))); break;
            case "stall": server.Faults.Set(DevServerRoute.UpdateCheck, Fault.StalledBody()); break;
        }

        var request = VersionCheckRequest.Create(VersionCheckRequest.UrlOf(server.Root), VersionCheckRequest.BuildBody(null, ""));
        if (fault == "stall") request.Timeout = TimeSpan.FromSeconds(1);
        _ = request.Send();
        if (fault == "abort") request.Abort();
        game.RunUntil(() => request.IsCompleted);

        var outcome = VersionCheckOutcome.Of(request);
        Assert.Equal(source, outcome.Source);
        Assert.StartsWith(errorStart, outcome.Error);
        Assert.Equal(status, outcome.Status);
        // Only an answer that parsed is handed on, the refusal included.
        Assert.Equal(fault is "none" or "refusal", outcome.Answer is not null);
        if (fault == "refusal") Assert.Equal(0, outcome.Answer!.code);
    }

    [Fact]
    public void The_request_asks_for_gzip_only_and_names_the_client()
    {
        using var t = new TestEngine();
        var request = VersionCheckRequest.Create("http://127.0.0.1:9/Root/Update/check", "{}");
        Assert.Equal([new("Accept-Encoding", "gzip"), new("Secret", FrameworkSettings.DefaultClientSecret)], request.Headers);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "code": "1" }""")]
    [InlineData("""{ "code": 1, "updates": "http://127.0.0.1:1" }""")]
    [InlineData("""{ "code": 1, "manifest": { "bundleInfos": 3 } }""")]
    public void A_text_that_is_not_the_answer_is_not_parsed(string text) => Assert.Null(RemoteVersionReader.TryRead(text));

    [Fact]
    public void Missing_members_keep_their_defaults_and_unknown_ones_are_ignored()
    {
        var answer = RemoteVersionReader.TryRead("""{ "code": 1, "version": "120", "updates": ["http://a", "http://b"], "extra": {} }""")!;
        Assert.Equal((1, "120", 0, false, false), (answer.code, answer.version, answer.force_update, answer.tester, answer.increment));
        Assert.Null(answer.manifest);
        Assert.Equal(["http://a", "http://b"], answer.updates!);
        Assert.Null(answer.getEnv());

        // Strings and lists the answer leaves out or gives as null read as empty, in C# and in the scripts.
        var bare = RemoteVersionReader.TryRead("""{ "code": 1, "force_url": null, "updates": null }""")!;
        Assert.Equal(("", "", "", "", ""), (bare.version, bare.platform, bare.force_url, bare.env, bare.forceUrl()));
        Assert.Empty(bare.getUpdates());
        using var t = new TestEngine();
        var lua = LuaEnvironment.LuaEnv;
        lua.Global.Set("answer", bare);
        Assert.Equal(new object?[] { "", 0L, "" }, lua.DoString("return answer:forceUrl(), answer:getUpdates().Count, answer.version", "answer"));
    }

    [Fact]
    public async Task Failed_attempts_are_reported_and_retried_a_second_later_on_the_next_root_in_turn()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder(), servers: 2);
        var (first, second) = (game.Servers[0], game.Servers[1]);
        first.Faults.Set(DevServerRoute.UpdateCheck, Fault.Status(500));
        second.Faults.Set(DevServerRoute.UpdateCheck, Fault.GarbageBody(times: 1));

        game.StartAndRunUntil(() => game.EventsNamed("get_version").Count > 0, seconds: 30);

        var failures = game.EventsNamed("check_version_error");
        Assert.Equal(["3", "2", "3"], failures.Select(f => f["source"]));
        Assert.Equal([first.Root, second.Root, first.Root], failures.Select(f => f["url"].Replace("/Root/Update/check", "")));
        Assert.All(failures, f => Assert.Equal(("get_vesion", "Finished"), (f["type"], f["status"])));
        Assert.Equal("Internal Server Error", failures[0]["error"]);
        Assert.Equal(second.Root + "/Root/Update/check", game.EventsNamed("get_version").Single()["url"]);
        Assert.Equal(3, game.Launcher.retryCheckVersionTimes);
        Assert.Contains(game.Test.LogLines(), line => line.Contains("CheckVersion Retry: 3", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_root_that_is_no_address_counts_as_a_failed_attempt_and_the_rotation_goes_on()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder(), servers: 2);
        FrameworkEnvironment.Config.SetProperty("application.test.root", "");

        game.StartAndRunUntil(() => game.EventsNamed("get_version").Count > 0);

        var failure = game.EventsNamed("check_version_error").Single();
        Assert.Equal(("4", "Error", "/Root/Update/check"), (failure["source"], failure["status"], failure["url"]));
        Assert.StartsWith("Request Finished with Error! ", failure["error"]);
        Assert.Equal(game.Servers[1].Root + "/Root/Update/check", game.EventsNamed("get_version").Single()["url"]);
    }

    [Fact]
    public async Task An_accepted_answer_switches_the_environment_installs_its_manifest_and_starts_the_content_check()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder("""{ "env": "beta" }""", ("a", new byte[1536]), ("b", new byte[2048])));
        game.StartAndRunUntil(() => game.PromptPage is not null);

        Assert.Equal("beta", FrameworkEnvironment.Env);
        Assert.Equal("1", FrameworkEnvironment.Environment.RemoteManifest?.Version);
        Assert.Equal("beta", FrameworkEnvironment.Environment.RemoteVersionInfo?.env);
        var check = game.EventsNamed("check_update").Single();
        Assert.Equal(("1", "1"), (check["current_version"], check["target_version"]));
        Assert.Equal("a,b", game.EventsNamed("check_download_bundles").Single()["bundles"]);
        Assert.Equal("soft", game.PromptPage);
        Assert.Contains("[color=#ff3c00]3.50KB[/color]", game.Prompt.textInfo!.Text);
    }

    [Fact]
    public async Task An_incremental_answer_leaves_the_manifest_as_it_was()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder("""{ "increment": true }""", ("a", new byte[16])));
        game.StartAndRunUntil(() => game.EventsNamed("finish_check_update").Count > 0);

        Assert.Null(FrameworkEnvironment.Environment.RemoteManifest);
        Assert.Equal("immediate", game.EventsNamed("finish_check_update").Single()["result"]);
    }

    [Theory]
    [InlineData(1, "market://details?id=sample", "")]
    [InlineData(0, null, "1")]
    public async Task A_forced_update_shows_the_hard_prompt_whose_address_comes_only_from_an_accepted_answer(int code, string? url, string source)
    {
        var rules = $$"""{ "code": {{code}}, "force_update": { "below_version_code": 100000, "url": "market://details?id=sample" } }""";
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder(rules));
        game.StartAndRunUntil(() => game.PromptPage is not null);

        Assert.Equal("hard", game.PromptPage);
        Assert.Equal(url ?? FrameworkLauncher.DefaultStoreUrl, game.Launcher.force_url);
        Assert.Equal(source, string.Concat(game.EventsNamed("check_version_error").Select(f => f["source"])));
        Assert.Empty(game.EventsNamed("check_update"));
    }

    [Fact]
    public async Task A_tester_answer_shows_the_developer_page_once_then_the_next_answer_goes_on_to_the_content_check()
    {
        await using var game = await ServedLauncher.StartAsync(new VersionsFolder("""{ "tester": true }"""));
        game.StartAndRunUntil(() => game.Page == "dev");
        Assert.True(game.Launcher.fromDev);
        Assert.True(game.Launcher.remoteTester);
        Assert.Empty(game.EventsNamed("check_update"));

        game.Launcher.checkEnv();
        game.RunUntil(() => game.EventsNamed("check_update").Count > 0);
        Assert.Equal("bg", game.Page);
    }

    [Theory]
    [InlineData(false, "sample-tester")]
    [InlineData(true, "")]
    public async Task The_tester_code_is_asked_for_this_install_and_a_failure_leaves_it_empty(bool serverFails, string expected)
    {
        var versions = new VersionsFolder();
        await using var game = await ServedLauncher.StartAsync(versions);
        versions.WriteTesterCode(FrameworkEnvironment.UniqueId, "sample-tester");
        if (serverFails) game.Servers[0].Faults.Set(DevServerRoute.Tester, Fault.Status(500));
        game.StartAndRunUntil(() => true);

        var routine = game.Launcher.StartRoutine(game.Launcher.GetTesterCode());
        game.RunUntil(() => routine.IsDone);

        Assert.Equal(expected, game.Launcher.testCode);
        var asked = game.Servers[0].Journal.Of(DevServerRoute.Tester).Single();
        // The attribution id arrives from the SDK's own thread at its own time: the request carries none yet or that one.
        var adid = System.Text.RegularExpressions.Regex.Escape(Orvex.Framework.Platforms.PlatformMgr.GetAdjustId() ?? "");
        Assert.Matches($"^/tester\\.php\\?unique_id={FrameworkEnvironment.UniqueId}&platform=android&adid=({adid})?$", asked.PathAndQuery);
        var lines = game.Test.LogLines();
        Assert.Equal(serverFails, lines.Any(l => l.Contains("[ERROR]", StringComparison.Ordinal) && l.Contains("Internal Server Error", StringComparison.Ordinal)));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, $"GetTesterCode: unique_id={FrameworkEnvironment.UniqueId}, platform=android, adjust_id=({adid})?, test_code={expected}$"));
    }
}
