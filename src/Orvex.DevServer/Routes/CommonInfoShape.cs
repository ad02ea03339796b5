using System.Text.Json;
using static Orvex.DevServer.Routes.JsonShape;
using EngineCore;

namespace Orvex.DevServer.Routes;

/// <summary>The device and app record ("common_info") that the version check and every event upload carry.</summary>
internal static class CommonInfoShape
{
    [ProcessConstant("a fixed table of the record's members")]
    private static readonly (string Key, Kind Kind)[] s_members =
    [
        ("device_time", Kind.Integer),
        ("adjust_id", Kind.StringOrNull),
        ("hard_info", Kind.StringOrNull),
        ("app_uid", Kind.StringOrNull),
        ("app_version", Kind.Integer),
        ("bundle_version", Kind.StringOrNull),
        ("bundle_version_code", Kind.Integer),
        ("package_name", Kind.StringOrNull),
        ("platform", Kind.StringOrNull),
        ("systemLanguage", Kind.StringOrNull),
        ("client_mark", Kind.StringOrNull),
        ("unique_id", Kind.StringOrNull),
        ("is_googleplay", Kind.True),
    ];

    /// <summary>Checks the record's members; <paramref name="where"/> names its place in the body.</summary>
    public static void Check(JsonElement record, string where)
    {
        foreach (var (key, kind) in s_members) Require(record, key, kind, where);
    }
}
