using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Orvex.DevServer.Tests.Support;

/// <summary>Request bodies as the game client writes them.</summary>
public static class Bodies
{
    public const string UniqueId = "fedcba9876543210fedcba9876543210";

    /// <summary>The device and app record with its thirteen members.</summary>
    public static JsonObject CommonInfo() => new()
    {
        ["device_time"] = 1_760_000_000,
        ["adjust_id"] = "",
        ["hard_info"] = """{"device_detail_type":"PC","is_googleplay":true}""",
        ["app_uid"] = "quz305",
        ["app_version"] = 1,
        ["bundle_version"] = "1.0.0",
        ["bundle_version_code"] = 7,
        ["package_name"] = "com.orvex.quz305",
        ["platform"] = "Android",
        ["systemLanguage"] = "English",
        ["client_mark"] = "a1b2c3d4",
        ["unique_id"] = UniqueId,
        ["is_googleplay"] = true,
    };

    /// <summary>A version check body with every member the client sends.</summary>
    public static JsonObject VersionCheck(string uniqueId = UniqueId, int versionCode = 7, string targetVersion = "") => new()
    {
        ["env"] = "local",
        ["version"] = "1.0.0",
        ["version_code"] = versionCode,
        ["platform"] = "android",
        ["package_version"] = "",
        ["target_version"] = targetVersion,
        ["debug"] = 0,
        ["common_info"] = CommonInfo(),
        ["unique_id"] = uniqueId,
        ["adjust_id"] = "",
        ["framework_version"] = "1.4.4",
        ["enable_increment"] = 0,
        ["client_mark"] = "a1b2c3d4",
        ["tester_code"] = "",
        ["is_googleplay"] = true,
        ["prev_env"] = "",
        ["prev_pid"] = "",
    };

    /// <summary>One event as the client serialises it.</summary>
    public static JsonObject Event(string uid, string? name = "level_start", long timestamp = 1_760_000_100, params (string Key, string Value)[] args)
    {
        var map = new JsonObject { ["type"] = "default" };
        foreach (var (key, value) in args) map[key] = value;
        return new JsonObject
        {
            ["uid"] = uid,
            ["name"] = name,
            ["timestamp"] = timestamp,
            ["sid"] = "",
            ["pid"] = "",
            ["unique_id"] = UniqueId,
            ["args"] = map,
        };
    }

    /// <summary>An upload body carrying the events given.</summary>
    public static JsonObject Upload(long timestamp, params JsonObject[] events) => new()
    {
        ["env"] = "local",
        ["unique_id"] = UniqueId,
        ["adjust_id"] = "",
        ["timestamp"] = timestamp,
        ["request"] = new JsonObject
        {
            ["common_info"] = CommonInfo(),
            ["events"] = new JsonArray([.. events]),
        },
    };

    /// <summary>The client's signature of an upload: MD5 hex of the MD5 hex of install id, time stamp and key.</summary>
    public static string Sign(JsonObject upload, string key = DevServerOptions.DefaultEventSignKey)
    {
        var text = (string)upload["unique_id"]! + ((long)upload["timestamp"]!).ToString(CultureInfo.InvariantCulture) + key;
        return Md5(Md5(text));
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
