namespace Orvex.Framework.Platforms;

/// <summary>A batch of events with the shared device record: the "request" of an event upload and the whole content
/// of the event save file.</summary>
/// <remarks>Main thread. The device record belongs to <see cref="PlatformMgr"/>; a request only refers to it.</remarks>
[Serializable]
public class EventPushRequest
{
    /// <summary>The shared device and app record, read when the request is serialised.</summary>
    public CommonInfo common_info;

    /// <summary>The events of the batch, in order.</summary>
    public List<Event> events;

    /// <summary>Makes an empty batch that refers to the shared device record.</summary>
    public EventPushRequest()
    {
        common_info = PlatformMgr.CommonInfo;
        events = new List<Event>();
    }

    /// <summary>The batch as a map: "common_info" (the record's map form now), then "events" in list order.</summary>
    public Dictionary<string, object?> Serialize()
    {
        var list = new List<object?>(events?.Count ?? 0);
        if (events is not null)
        {
            foreach (var e in events) list.Add(e?.Serialize());
        }
        return new Dictionary<string, object?>
        {
            ["common_info"] = common_info?.Serialize(),
            ["events"] = events is null ? null : list,
        };
    }

    /// <summary>Appends the events of a map such as <see cref="Serialize"/> makes; its "common_info" is not read, since
    /// a request always carries the current shared record.</summary>
    /// <exception cref="KeyNotFoundException">"events" or a key an event needs is missing.</exception>
    /// <exception cref="FormatException">"events" is not an array, an element is not an object, or a value is malformed.</exception>
    public void Deserialize(Dictionary<string, object?> jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        if (!jsonData.TryGetValue("events", out var stored))
            throw new KeyNotFoundException("EventPushRequest.Deserialize: the key \"events\" is missing.");
        var items = EventJson.Items(stored)
            ?? throw new FormatException("EventPushRequest.Deserialize: the value of \"events\" is not an array.");
        var index = 0;
        foreach (var item in items)
        {
            var members = EventJson.Members(item)
                ?? throw new FormatException($"EventPushRequest.Deserialize: event {index} is not an object.");
            var e = new Event();
            e.Deserialize(members as Dictionary<string, object?> ?? new Dictionary<string, object?>(members));
            events.Add(e);
            index++;
        }
    }

    /// <summary>Gives every event without a sid or player id the ones given here.</summary>
    public void FillData(string aSid, string aPid)
    {
        foreach (var e in events)
        {
            if (string.IsNullOrEmpty(e.sid)) e.sid = aSid;
            if (string.IsNullOrEmpty(e.pid)) e.pid = aPid;
        }
    }
}
