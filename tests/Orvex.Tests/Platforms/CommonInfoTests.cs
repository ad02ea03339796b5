using System.Text;
using System.Text.Json;
using AppKit;
using EngineCore;
using LuaKit;
using Orvex.Framework;
using Orvex.Framework.Commmon;
using Orvex.Framework.Platforms;
using Orvex.Tests.Platforms.Support;
using Sdks.Attribution;

namespace Orvex.Tests.Platforms;

public sealed class CommonInfoTests
{
    [Fact]
    public void A_record_with_non_ascii_text_writes_the_exact_bytes_the_server_reads()
    {
        using var game = new PlatformGame();
        var hardware = new HardwareFacts("Brightvane Aurora 5", "Zoë's 手机 \"den\"\t😀", 29712, "ARMv8 Processor", 8, 2400, 7680);
        var info = new CommonInfo
        {
            device_time = 1734523200,
            adjust_id = "",
            hard_info = PlatformMgr.HardInfo(hardware),
            app_uid = "quz305",
            app_version = 12,
            bundle_version = "1.36.60",
            bundle_version_code = 15,
            package_name = "com.orvex.game",
            platform = "Android",
            systemLanguage = "ChineseSimplified",
        };

        Assert.Equal(
            """{"device_detail_type":"Brightvane Aurora 5","device_name":"Zo\u00eb's \u624b\u673a \"den\"\t\ud83d\ude00","graphics_device_id":29712,"processor_type":"ARMv8 Processor","processor_count":8,"processor_frequency":2400,"memory_size":7680,"is_googleplay":true}""",
            info.hard_info);

        var body = Encoding.UTF8.GetBytes(CompactJsonWriter.Write(new Dictionary<string, object?> { ["common_info"] = info.Serialize() }));

        var expected = "{\"common_info\":{\"device_time\":1734523200,\"adjust_id\":\"\","
            + "\"hard_info\":\"{\\\"device_detail_type\\\":\\\"Brightvane Aurora 5\\\",\\\"device_name\\\":\\\"Zo\\\\u00eb's \\\\u624b\\\\u673a \\\\\\\"den\\\\\\\"\\\\t\\\\ud83d\\\\ude00\\\","
            + "\\\"graphics_device_id\\\":29712,\\\"processor_type\\\":\\\"ARMv8 Processor\\\",\\\"processor_count\\\":8,\\\"processor_frequency\\\":2400,\\\"memory_size\\\":7680,\\\"is_googleplay\\\":true}\","
            + "\"app_uid\":\"quz305\",\"app_version\":12,\"bundle_version\":\"1.36.60\",\"bundle_version_code\":15,"
            + "\"package_name\":\"com.orvex.game\",\"platform\":\"Android\",\"systemLanguage\":\"ChineseSimplified\","
            + $"\"client_mark\":\"{FrameworkEnvironment.ClientMark}\",\"unique_id\":\"{FrameworkEnvironment.UniqueId}\",\"is_googleplay\":true}}}}";
        Assert.Equal(Encoding.ASCII.GetBytes(expected), body);
        Assert.All(body, b => Assert.InRange(b, (byte)32, (byte)126));

        // Any JSON reader gets the original texts back, the hardware object as a string inside the record.
        using var outer = JsonDocument.Parse(body);
        var hardInfo = outer.RootElement.GetProperty("common_info").GetProperty("hard_info").GetString()!;
        Assert.Equal(info.hard_info, hardInfo);
        using var inner = JsonDocument.Parse(hardInfo);
        Assert.Equal("Zoë's 手机 \"den\"\t😀", inner.RootElement.GetProperty("device_name").GetString());
    }

    [Theory]
    [InlineData("plain /text~", "\"plain /text~\"")]
    [InlineData("\"\\\b\f\n\r\t", "\"\\\"\\\\\\b\\f\\n\\r\\t\"")]
    [InlineData("\u0001\u001f\u007f", "\"\\u0001\\u001f\\u007f\"")]
    [InlineData("é\u00a0\u2028ÿ", "\"\\u00e9\\u00a0\\u2028\\u00ff\"")]
    [InlineData("<&'>", "\"<&'>\"")]
    public void Strings_escape_everything_outside_printable_ascii_in_lower_case_hex(string text, string expected)
    {
        Assert.Equal(expected, CompactJsonWriter.Write(text));
    }

    [Fact]
    public void The_writer_keeps_insertion_order_and_writes_null_strings_as_null()
    {
        var map = new Dictionary<string, object?> { ["z"] = 1L, ["a"] = null, ["m"] = new List<object?> { true, false, -3, 0.5 } };
        Assert.Equal("{\"z\":1,\"a\":null,\"m\":[true,false,-3,0.5]}", CompactJsonWriter.Write(map));
        Assert.Throws<ArgumentException>(() => CompactJsonWriter.Write(double.NaN));
        Assert.Throws<ArgumentException>(() => CompactJsonWriter.Write(new object()));
    }

    [Fact]
    public void A_fresh_record_serialises_zeros_nulls_and_the_current_identity_in_thirteen_members()
    {
        using var game = new PlatformGame();
        var map = new CommonInfo().Serialize();

        Assert.Equal(
            ["device_time", "adjust_id", "hard_info", "app_uid", "app_version", "bundle_version", "bundle_version_code",
             "package_name", "platform", "systemLanguage", "client_mark", "unique_id", "is_googleplay"],
            map.Keys);
        Assert.Equal(0L, map["device_time"]);
        Assert.Equal(0, map["app_version"]);
        Assert.Equal(0, map["bundle_version_code"]);
        Assert.All(new[] { "adjust_id", "hard_info", "app_uid", "bundle_version", "package_name", "platform", "systemLanguage" }, k => Assert.Null(map[k]));
        Assert.Equal(FrameworkEnvironment.ClientMark, map["client_mark"]);
        Assert.Equal(FrameworkEnvironment.UniqueId, map["unique_id"]);
        Assert.Equal(true, map["is_googleplay"]);
        Assert.Equal(
            $"{{\"device_time\":0,\"adjust_id\":null,\"hard_info\":null,\"app_uid\":null,\"app_version\":0,\"bundle_version\":null,\"bundle_version_code\":0,\"package_name\":null,\"platform\":null,\"systemLanguage\":null,\"client_mark\":\"{FrameworkEnvironment.ClientMark}\",\"unique_id\":\"{FrameworkEnvironment.UniqueId}\",\"is_googleplay\":true}}",
            CompactJsonWriter.Write(map));
    }

    [Fact]
    public void The_shared_record_is_built_once_from_the_device_and_app_facts()
    {
        using var game = new PlatformGame();
        var before = DeviceUtils.TimeNow();

        var info = PlatformMgr.CommonInfo;

        Assert.Same(info, PlatformMgr.CommonInfo);
        Assert.InRange(info.device_time, before, DeviceUtils.TimeNow());
        Assert.Equal("", info.adjust_id);
        Assert.Equal("quz305", info.app_uid);
        Assert.Equal(0, info.app_version);
        Assert.Equal(("1.36.60", 15), (info.bundle_version, info.bundle_version_code));
        Assert.Equal(Application.Identifier, info.package_name);
        Assert.Equal(Application.Platform.ToString(), info.platform);
        Assert.Equal(Application.SystemLanguage.ToString(), info.systemLanguage);

        using var hardware = JsonDocument.Parse(info.hard_info!);
        Assert.Equal(
            ["device_detail_type", "device_name", "graphics_device_id", "processor_type", "processor_count", "processor_frequency", "memory_size", "is_googleplay"],
            hardware.RootElement.EnumerateObject().Select(p => p.Name));
        var facts = hardware.RootElement;
        Assert.Equal($"{DeviceUtils.GetManufacturer()} {DeviceUtils.GetModelName()}", facts.GetProperty("device_detail_type").GetString());
        Assert.Equal(System.Environment.MachineName, facts.GetProperty("device_name").GetString());
        Assert.Equal(System.Environment.ProcessorCount, facts.GetProperty("processor_count").GetInt32());
        var memTotalKb = long.Parse(File.ReadLines("/proc/meminfo").First(l => l.StartsWith("MemTotal:")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]);
        Assert.Equal(memTotalKb / 1024, facts.GetProperty("memory_size").GetInt64());
        Assert.True(facts.GetProperty("processor_frequency").GetInt32() >= 0);
        Assert.True(facts.GetProperty("is_googleplay").GetBoolean());
    }

    [Fact]
    public void The_record_keeps_what_it_was_built_with_and_what_scripts_set_on_it()
    {
        using var game = new PlatformGame();
        var info = PlatformMgr.CommonInfo;
        FrameworkEnvironment.Environment.RemoteManifest = new BundleKit.BundleManifest { Version = "12" };
        Assert.Equal(12, FrameworkEnvironment.Environment.VersionCode);
        Assert.Equal(0, PlatformMgr.CommonInfo.app_version);

        using var lua = new LuaEnv();
        lua.DoString("""
            local info = CS.Orvex.Framework.Platforms.PlatformMgr.CommonInfo
            info.app_uid = "scripted"
            info.app_version = 99
            """, "common_info_test");

        var map = PlatformMgr.CommonInfo.Serialize();
        Assert.Equal(("scripted", 99), ((string?)map["app_uid"], (int)map["app_version"]!));
    }

    [Fact]
    public void Deserialize_restores_the_ten_fields_from_a_map_or_its_json()
    {
        using var game = new PlatformGame();
        var original = new CommonInfo
        {
            device_time = 1734523200, adjust_id = "adj", hard_info = "{\"a\":1}", app_uid = "quz305", app_version = 12,
            bundle_version = "1.36.60", bundle_version_code = 15, package_name = "com.orvex.game", platform = "Android", systemLanguage = "German",
        };
        var fromMap = new CommonInfo();
        fromMap.Deserialize(original.Serialize());
        var fromJson = new CommonInfo();
        fromJson.Deserialize(JsonSerializer.Deserialize<Dictionary<string, object?>>(CompactJsonWriter.Write(original.Serialize()))!);

        foreach (var copy in new[] { fromMap, fromJson })
        {
            Assert.Equal(
                (original.device_time, original.adjust_id, original.hard_info, original.app_uid, original.app_version, original.bundle_version,
                 original.bundle_version_code, original.package_name, original.platform, original.systemLanguage),
                (copy.device_time, copy.adjust_id, copy.hard_info, copy.app_uid, copy.app_version, copy.bundle_version,
                 copy.bundle_version_code, copy.package_name, copy.platform, copy.systemLanguage));
        }
    }

    [Theory]
    [InlineData("platform", "missing", "\"platform\" is missing")]
    [InlineData("adjust_id", null, "\"adjust_id\" is null")]
    [InlineData("device_time", "soon", null)]
    [InlineData("app_version", "99999999999", null)]
    public void Deserialize_stops_at_a_missing_key_a_null_or_a_bad_number(string key, string? value, string? message)
    {
        using var game = new PlatformGame();
        var map = new CommonInfo { adjust_id = "", hard_info = "", app_uid = "", bundle_version = "", package_name = "", platform = "", systemLanguage = "" }.Serialize();
        if (value == "missing") map.Remove(key);
        else map[key] = value;

        var error = Record.Exception(() => new CommonInfo().Deserialize(map));

        Assert.True(error is KeyNotFoundException or FormatException or OverflowException, error?.GetType().Name);
        if (message is not null) Assert.Contains(message, error!.Message);
    }

    [Fact]
    public void The_attribution_id_is_empty_until_the_sdk_knows_one_and_then_comes_from_the_preference()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "orvex-adjust-" + Guid.NewGuid().ToString("N"));
        try
        {
            string learned;
            using (var game = new PlatformGame(dataDir: dataDir))
            {
                Assert.Equal("", PlatformMgr.GetAdjustId());
                Assert.False(AppPreferences.Global.ContainsKey("adjust_id"));

                AttributionSdk.Start(new AttributionConfig("token", AttributionEnvironment.Sandbox));
                game.Settle(() => AttributionSdk.GetAdid() is not null);
                learned = PlatformMgr.GetAdjustId();
                Assert.Equal(AttributionSdk.GetAdid(), learned);
                Assert.Equal(learned, AppPreferences.Global.GetString("adjust_id"));

                // A stored id wins over whatever the SDK says later.
                AppPreferences.Global.SetString("adjust_id", "stored-earlier");
                Assert.Equal("stored-earlier", PlatformMgr.GetAdjustId());
                AppPreferences.Global.SetString("adjust_id", learned);
            }
            using (new PlatformGame(dataDir: dataDir))
            {
                Assert.Equal(learned, PlatformMgr.GetAdjustId());
                Assert.Equal(learned, PlatformMgr.CommonInfo.adjust_id);
            }
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    [Fact]
    public void Init_starts_the_social_sdk_and_logs_its_completion()
    {
        using var game = new PlatformGame();
        PlatformMgr.Init();
        game.Settle(() => Sdks.SocialNetwork.SocialNetworkSdk.IsInitialized);
        game.Settle(() => game.LogLinesWith("OnInitCompleteCalled").Length > 0);
        Assert.Contains("[DEBUG] PlatformMgr: OnInitCompleteCalled IsLoggedIn='False' IsInitialized='True'", Assert.Single(game.LogLinesWith("OnInitCompleteCalled")));
    }
}
