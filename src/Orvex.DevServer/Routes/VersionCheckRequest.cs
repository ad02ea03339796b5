using System.Text.Json;
using static Orvex.DevServer.Routes.JsonShape;
using EngineCore;

namespace Orvex.DevServer.Routes;

/// <summary>What the server reads from a version check's body, after checking every member the client sends.</summary>
internal sealed record VersionCheckRequest(string Platform, long VersionCode, string UniqueId, string TargetVersion)
{
    private const string Where = "Version check body";

    [ProcessConstant("a fixed table of the request's members")]
    private static readonly (string Key, Kind Kind)[] s_members =
    [
        ("env", Kind.String),
        ("version", Kind.String),
        ("version_code", Kind.Integer),
        ("platform", Kind.String),
        ("package_version", Kind.String),
        ("target_version", Kind.String),
        ("debug", Kind.Integer),
        ("common_info", Kind.Object),
        ("unique_id", Kind.String),
        ("adjust_id", Kind.String),
        ("framework_version", Kind.String),
        ("enable_increment", Kind.Integer),
        ("client_mark", Kind.String),
        ("tester_code", Kind.String),
        ("is_googleplay", Kind.Bool),
        ("prev_env", Kind.String),
        ("prev_pid", Kind.String),
    ];

    /// <summary>Reads and checks the body.</summary>
    /// <exception cref="BadRequestException">The body is not the version check's object; the message names the member.</exception>
    public static VersionCheckRequest Parse(ReadOnlyMemory<byte> body)
    {
        using var document = ParseObject(body, Where);
        var root = document.RootElement;
        foreach (var (key, kind) in s_members) Require(root, key, kind, Where);
        CommonInfoShape.Check(root.GetProperty("common_info"), Where + " \"common_info\"");
        return new VersionCheckRequest(
            root.GetProperty("platform").GetString()!,
            root.GetProperty("version_code").GetInt64(),
            root.GetProperty("unique_id").GetString()!,
            root.GetProperty("target_version").GetString()!);
    }
}
