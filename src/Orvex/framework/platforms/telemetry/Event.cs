using System.Globalization;

namespace Orvex.Framework.Platforms;

/// <summary>One analytics event as the game server stores it: id, name, time, sid, player id, install id and text
/// arguments.</summary>
/// <remarks>Main thread. Belongs to the event service while it sits in its queue or in the batch in flight.</remarks>
[Serializable]
public class Event
{
    /// <summary>The event id: the second at which the counting started, a dot and a running counter.</summary>
    public string? uid;

    /// <summary>The event name chosen by the caller.</summary>
    public string? name;

    /// <summary>Creation time in Unix seconds (UTC).</summary>
    public long timestamp;

    /// <summary>The sid that the game scripts set; "" while none is known.</summary>
    public string? sid;

    /// <summary>The player id; "" while none is known.</summary>
    public string? pid;

    /// <summary>The install id.</summary>
    public string? unique_id;

    /// <summary>Free text arguments in insertion order; "type" is "default" unless the caller gives one.</summary>
    public Dictionary<string, string> args;

    /// <summary>Makes an event stamped now for this install, with no id, name, sid or player id yet.</summary>
    public Event()
    {
        uid = null;
        name = null;
        timestamp = TelemetryClock.Now();
        sid = "";
        pid = "";
        unique_id = FrameworkEnvironment.UniqueId;
        args = new Dictionary<string, string> { ["type"] = "default" };
    }

    /// <summary>The event as a map in the server's member order: "uid", "name", "timestamp", "sid", "pid",
    /// "unique_id", "args".</summary>
    public Dictionary<string, object?> Serialize() => new()
    {
        ["uid"] = uid,
        ["name"] = name,
        ["timestamp"] = timestamp,
        ["sid"] = sid,
        ["pid"] = pid,
        ["unique_id"] = unique_id,
        ["args"] = args,
    };

    /// <summary>Fills the fields from a map such as <see cref="Serialize"/> makes (or its JSON read back).</summary>
    /// <exception cref="KeyNotFoundException">"uid", "name" or "timestamp" is missing.</exception>
    /// <exception cref="FormatException">"timestamp" is not a 64-bit integer, or a value has the wrong kind.</exception>
    public void Deserialize(Dictionary<string, object?> jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        uid = EventJson.Text(Required(jsonData, "uid"));
        name = EventJson.Text(Required(jsonData, "name"));
        var stamp = EventJson.Text(Required(jsonData, "timestamp"))
            ?? throw new FormatException("Event.Deserialize: the value of \"timestamp\" is null.");
        if (!long.TryParse(stamp, NumberStyles.Integer, CultureInfo.InvariantCulture, out timestamp))
            throw new FormatException($"Event.Deserialize: the value of \"timestamp\" ({stamp}) is not a 64-bit integer.");
        if (jsonData.TryGetValue("sid", out var storedSid)) sid = EventJson.Text(storedSid);
        if (jsonData.TryGetValue("pid", out var storedPid)) pid = EventJson.Text(storedPid);
        unique_id = jsonData.TryGetValue("unique_id", out var storedId) ? EventJson.Text(storedId) : FrameworkEnvironment.UniqueId;
        if (jsonData.TryGetValue("args", out var storedArgs) && storedArgs is not null)
        {
            var members = EventJson.Members(storedArgs)
                ?? throw new FormatException("Event.Deserialize: the value of \"args\" is not an object.");
            foreach (var (key, value) in members) args[key] = EventJson.Text(value) ?? "";
        }
    }

    private static object? Required(Dictionary<string, object?> map, string key) =>
        map.TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"Event.Deserialize: the key \"{key}\" is missing.");
}
