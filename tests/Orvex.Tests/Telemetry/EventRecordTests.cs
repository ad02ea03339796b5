using Orvex.Framework;
using Orvex.Framework.Platforms;
using Orvex.Tests.Telemetry.Support;

namespace Orvex.Tests.Telemetry;

public sealed class EventRecordTests
{
    [Fact]
    public void A_new_event_is_stamped_now_for_this_install_and_writes_its_members_in_the_server_order()
    {
        using var game = new TelemetryGame(clockSeconds: 1_700_000_123);
        var e = new Event();

        Assert.Null(e.uid);
        Assert.Null(e.name);
        Assert.Equal(1_700_000_123, e.timestamp);
        Assert.Equal(("", ""), (e.sid, e.pid));
        Assert.Equal(FrameworkEnvironment.UniqueId, e.unique_id);
        Assert.Equal(new Dictionary<string, string> { ["type"] = "default" }, e.args);

        Assert.Equal(
            $"{{\"uid\":null,\"name\":null,\"timestamp\":1700000123,\"sid\":\"\",\"pid\":\"\",\"unique_id\":\"{e.unique_id}\",\"args\":{{\"type\":\"default\"}}}}",
            CompactJsonWriter.Write(e.Serialize()));

        e.uid = "1700000000.7";
        e.name = "level_up";
        e.args["level"] = "12";
        e.args["type"] = "game";
        Assert.Equal(
            $"{{\"uid\":\"1700000000.7\",\"name\":\"level_up\",\"timestamp\":1700000123,\"sid\":\"\",\"pid\":\"\",\"unique_id\":\"{e.unique_id}\",\"args\":{{\"type\":\"game\",\"level\":\"12\"}}}}",
            CompactJsonWriter.Write(e.Serialize()));
    }

    [Fact]
    public void Reading_an_event_back_restores_every_stored_member_and_fills_the_missing_ones()
    {
        using var game = new TelemetryGame();
        var stored = (Dictionary<string, object?>)EventJson.Parse(
            "{\"uid\":\"17.3\",\"name\":\"shop\",\"timestamp\":1600000000,\"sid\":\"s9\",\"pid\":\"p4\",\"unique_id\":\"other-install\",\"args\":{\"type\":\"store\",\"item\":\"gem\",\"count\":5}}")!;
        var e = new Event();
        e.Deserialize(stored);

        Assert.Equal(("17.3", "shop", 1600000000L, "s9", "p4", "other-install"), (e.uid, e.name, e.timestamp, e.sid, e.pid, e.unique_id));
        Assert.Equal(new[] { "type", "item", "count" }, e.args.Keys);
        Assert.Equal(new[] { "store", "gem", "5" }, e.args.Values);

        var bare = new Event();
        bare.Deserialize((Dictionary<string, object?>)EventJson.Parse("{\"uid\":\"1.0\",\"name\":\"n\",\"timestamp\":\"42\"}")!);
        Assert.Equal(("", "", FrameworkEnvironment.UniqueId, 42L), (bare.sid, bare.pid, bare.unique_id, bare.timestamp));
        Assert.Equal("default", bare.args["type"]);
    }

    [Theory]
    [InlineData("{\"name\":\"n\",\"timestamp\":1}", "\"uid\"")]
    [InlineData("{\"uid\":\"1.0\",\"timestamp\":1}", "\"name\"")]
    [InlineData("{\"uid\":\"1.0\",\"name\":\"n\"}", "\"timestamp\"")]
    [InlineData("{\"uid\":\"1.0\",\"name\":\"n\",\"timestamp\":\"soon\"}", "\"timestamp\"")]
    [InlineData("{\"uid\":\"1.0\",\"name\":\"n\",\"timestamp\":1.5}", "\"timestamp\"")]
    [InlineData("{\"uid\":\"1.0\",\"name\":\"n\",\"timestamp\":null}", "\"timestamp\"")]
    [InlineData("{\"uid\":\"1.0\",\"name\":\"n\",\"timestamp\":1,\"args\":[1]}", "\"args\"")]
    public void A_stored_event_without_its_id_name_or_time_is_refused_with_the_key_named(string json, string key)
    {
        using var game = new TelemetryGame();
        var e = new Event();
        var error = Assert.ThrowsAny<Exception>(() => e.Deserialize((Dictionary<string, object?>)EventJson.Parse(json)!));
        Assert.True(error is KeyNotFoundException or FormatException, error.GetType().Name);
        Assert.Contains(key, error.Message);
    }

    [Fact]
    public void A_batch_refers_to_the_shared_device_record_and_writes_it_as_it_is_when_serialised()
    {
        using var game = new TelemetryGame();
        var request = new EventPushRequest();
        Assert.Same(PlatformMgr.CommonInfo, request.common_info);
        Assert.Empty(request.events);

        request.events.Add(new Event { uid = "5.0", name = "a" });
        request.events.Add(new Event { uid = "5.1", name = "b" });
        PlatformMgr.CommonInfo.bundle_version = "9.9.9";

        var text = CompactJsonWriter.Write(request.Serialize());
        var expected = "{\"common_info\":" + CompactJsonWriter.Write(PlatformMgr.CommonInfo.Serialize())
            + ",\"events\":[" + CompactJsonWriter.Write(request.events[0].Serialize()) + "," + CompactJsonWriter.Write(request.events[1].Serialize()) + "]}";
        Assert.Equal(expected, text);
        Assert.Contains("\"bundle_version\":\"9.9.9\"", text);
    }

    [Fact]
    public void Reading_a_batch_appends_its_events_in_order_and_leaves_the_device_record_alone()
    {
        using var game = new TelemetryGame();
        var before = CompactJsonWriter.Write(PlatformMgr.CommonInfo.Serialize());
        var request = new EventPushRequest();
        request.events.Add(new Event { uid = "held.0", name = "held" });

        request.Deserialize((Dictionary<string, object?>)EventJson.Parse(
            "{\"common_info\":{\"device_time\":1,\"bundle_version\":\"0.0.1\"},\"events\":[{\"uid\":\"3.0\",\"name\":\"a\",\"timestamp\":3},{\"uid\":\"3.1\",\"name\":\"b\",\"timestamp\":4}]}")!);

        Assert.Equal(new[] { "held.0", "3.0", "3.1" }, request.events.Select(e => e.uid));
        Assert.Same(PlatformMgr.CommonInfo, request.common_info);
        Assert.Equal(before, CompactJsonWriter.Write(PlatformMgr.CommonInfo.Serialize()));

        var noEvents = new EventPushRequest();
        Assert.Throws<KeyNotFoundException>(() => noEvents.Deserialize(new Dictionary<string, object?> { ["common_info"] = null }));
        Assert.Throws<FormatException>(() => noEvents.Deserialize(new Dictionary<string, object?> { ["events"] = "none" }));
        Assert.Throws<FormatException>(() => noEvents.Deserialize(new Dictionary<string, object?> { ["events"] = new List<object?> { 7L } }));
    }

    [Fact]
    public void FillData_gives_only_the_events_without_a_sid_or_player_id_the_ones_given()
    {
        using var game = new TelemetryGame();
        var request = new EventPushRequest();
        request.events.Add(new Event { sid = "", pid = null });
        request.events.Add(new Event { sid = "kept", pid = "kept-too" });

        request.FillData("s1", "p1");

        Assert.Equal(new[] { ("s1", "p1"), ("kept", "kept-too") }, request.events.Select(e => (e.sid!, e.pid!)));
    }
}
