using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using BundleKit;
using Orvex.DevServer.Tests.Support;

namespace Orvex.DevServer.Tests;

public sealed class VersionCheckTests
{
    [Fact]
    public async Task The_current_version_is_answered_with_its_manifest_and_this_server_as_mirror()
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await server.CheckAsync(Bodies.VersionCheck());
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        var answer = JsonNode.Parse(text)!.AsObject();

        Assert.Equal(["code", "version", "platform", "force_update", "force_url", "have_manifest", "manifest", "env", "tester", "increment", "updates"],
            answer.Select(p => p.Key));
        Assert.Equal(1, (int)answer["code"]!);
        Assert.Equal("1", (string)answer["version"]!);
        Assert.Equal("android", (string)answer["platform"]!);
        Assert.Equal(0, (int)answer["force_update"]!);
        Assert.Equal(1, (int)answer["have_manifest"]!);
        Assert.Equal("", (string)answer["env"]!);
        Assert.False((bool)answer["tester"]!);
        Assert.False((bool)answer["increment"]!);
        Assert.Equal([server.Host.Root], answer["updates"]!.AsArray().Select(u => (string)u!));

        var shipped = new ManifestLoader().Load(Path.Combine(server.Content, "1", "manifest.json"));
        var sent = new ManifestLoader().Parse(answer["manifest"]!.ToJsonString());
        Assert.Equal(shipped.Version, sent.Version);
        Assert.Equal(shipped.BundleInfos.Select(b => (b.Name, b.Filename, b.FileSize, b.BaseRes, b.Md5)),
            sent.BundleInfos.Select(b => (b.Name, b.Filename, b.FileSize, b.BaseRes, b.Md5)));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("00000000000000000000000000000000")]
    [InlineData("986B4CC771FFE9927DF81BCC349518E0")]
    [InlineData("986b4cc771ffe9927df81bcc349518e")]
    public async Task A_missing_or_wrong_secret_is_refused(string? secret)
    {
        await using var server = await SampleServer.StartAsync();
        using var response = await server.CheckAsync(Bodies.VersionCheck(), secret);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.DoesNotContain(DevServerOptions.DefaultClientSecret, await response.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string> BadBodies() => new()
    {
        { "not json", "not JSON" },
        { "[1,2]", "must be a JSON object" },
        { Without("prev_pid"), "\"prev_pid\" is missing" },
        { With("version_code", JsonValue.Create("7")), "\"version_code\" must be an integer" },
        { With("is_googleplay", JsonValue.Create(1)), "\"is_googleplay\" must be true or false" },
        { With("common_info", new JsonObject()), "\"device_time\" is missing" },
        { WithCommonInfo("is_googleplay", JsonValue.Create(false)), "\"is_googleplay\" must be true" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_body_that_is_not_the_clients_is_refused_naming_the_member(string body, string message)
    {
        await using var server = await SampleServer.StartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Root/Update/check") { Content = new StringContent(body) };
        request.Headers.Add("Secret", DevServerOptions.DefaultClientSecret);
        using var response = await server.Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(message, await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("platform")]
    [InlineData("target_version")]
    public async Task A_lone_surrogate_in_a_text_is_refused_naming_its_place(string member)
    {
        await using var server = await SampleServer.StartAsync();
        var body = Bodies.VersionCheck();
        body[member] = "@lone@";
        using var request = new HttpRequestMessage(HttpMethod.Post, "/Root/Update/check")
        {
            Content = new StringContent(body.ToJsonString().Replace("@lone@", "\\ud800x", StringComparison.Ordinal)),
        };
        request.Headers.Add("Secret", DevServerOptions.DefaultClientSecret);
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains($"the text at $.{member} is not valid UTF-16", await response.Content.ReadAsStringAsync());
    }

    public static TheoryData<string, string, int, int, string, bool> Rules() => new()
    {
        // version.json, install, app build → force_update, force_url, tester
        { """{"force_update":{"below_version_code":8,"url":"market://orvex"}}""", Bodies.UniqueId, 7, 1, "market://orvex", false },
        { """{"force_update":{"below_version_code":7,"url":"market://orvex"}}""", Bodies.UniqueId, 7, 0, "", false },
        { """{"tester":true}""", Bodies.UniqueId, 7, 0, "", true },
        { """{"testers":["0123456789abcdef0123456789abcdef"]}""", SampleServer.TesterId, 7, 0, "", true },
        { """{"testers":["0123456789abcdef0123456789abcdef"]}""", Bodies.UniqueId, 7, 0, "", false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public async Task The_version_file_decides_force_update_and_tester(string versionFile, string uniqueId, int versionCode, int forceUpdate, string forceUrl, bool tester)
    {
        await using var server = await SampleServer.StartAsync(c => File.WriteAllText(Path.Combine(c, "1", "version.json"), versionFile));
        var answer = await AnswerAsync(server, Bodies.VersionCheck(uniqueId, versionCode));
        Assert.Equal(forceUpdate, (int)answer["force_update"]!);
        Assert.Equal(forceUrl, (string)answer["force_url"]!);
        Assert.Equal(tester, (bool)answer["tester"]!);
    }

    [Fact]
    public async Task Environment_code_increment_and_mirrors_come_from_the_version_file()
    {
        const string file = """
            // a refusing server that still names its mirrors
            { "code": 0, "env": "beta", "increment": true, "mirrors": ["{base}", "http://127.0.0.1:9/cdn"], }
            """;
        await using var server = await SampleServer.StartAsync(c => File.WriteAllText(Path.Combine(c, "1", "version.json"), file));
        var answer = await AnswerAsync(server, Bodies.VersionCheck());
        Assert.Equal(0, (int)answer["code"]!);
        Assert.Equal("beta", (string)answer["env"]!);
        Assert.True((bool)answer["increment"]!);
        Assert.Equal([server.Host.Root, "http://127.0.0.1:9/cdn"], answer["updates"]!.AsArray().Select(u => (string)u!));
    }

    [Fact]
    public async Task Edits_of_the_versions_folder_take_effect_while_the_server_runs()
    {
        await using var server = await SampleServer.StartAsync(c => AddVersion(c, "2"));
        Assert.Equal("1", (string)(await AnswerAsync(server, Bodies.VersionCheck()))["version"]!);
        File.WriteAllText(Path.Combine(server.Content, "versions.json"), """{"current":"2"}""");
        var answer = await AnswerAsync(server, Bodies.VersionCheck());
        Assert.Equal("2", (string)answer["version"]!);
        Assert.Equal("2", (string)answer["manifest"]!["version"]!);
    }

    [Theory]
    [InlineData("2", 1, "2")]
    [InlineData("9", 0, "")]
    [InlineData("../1", 0, "")]
    [InlineData("..", 0, "")]
    [InlineData("/tmp", 0, "")]
    public async Task A_target_version_is_answered_when_its_folder_exists_and_refused_otherwise(string target, int code, string version)
    {
        await using var server = await SampleServer.StartAsync(c => AddVersion(c, "2"));
        var answer = await AnswerAsync(server, Bodies.VersionCheck(targetVersion: target));
        Assert.Equal(code, (int)answer["code"]!);
        Assert.Equal(version, (string)answer["version"]!);
        Assert.Equal(code, (int)answer["have_manifest"]!);
    }

    [Fact]
    public async Task A_broken_version_file_answers_500_naming_the_file()
    {
        await using var server = await SampleServer.StartAsync();
        File.WriteAllText(Path.Combine(server.Content, "1", "version.json"), """{"tester": "yes"}""");
        using var response = await server.CheckAsync(Bodies.VersionCheck());
        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        Assert.Contains(Path.Combine(server.Content, "1", "version.json"), await response.Content.ReadAsStringAsync());
    }

    private static async Task<JsonObject> AnswerAsync(SampleServer server, JsonObject body)
    {
        using var response = await server.CheckAsync(body);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!.AsObject();
    }

    /// <summary>A copy of version 1 under another version name.</summary>
    internal static void AddVersion(string content, string name)
    {
        var folder = Path.Combine(content, name);
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.GetFiles(Path.Combine(content, "1"))) File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        var loader = new ManifestLoader();
        var manifest = loader.Load(Path.Combine(folder, "manifest.json"));
        manifest.Version = name;
        loader.Save(manifest, Path.Combine(folder, "manifest.json"));
    }

    private static string Without(string key)
    {
        var body = Bodies.VersionCheck();
        body.Remove(key);
        return body.ToJsonString();
    }

    private static string With(string key, JsonNode value)
    {
        var body = Bodies.VersionCheck();
        body[key] = value;
        return body.ToJsonString();
    }

    private static string WithCommonInfo(string key, JsonNode value)
    {
        var body = Bodies.VersionCheck();
        body["common_info"]![key] = value;
        return body.ToJsonString();
    }
}
