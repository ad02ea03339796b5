using System.Text.Json;
using Orvex.DevServer.Events;
using static Orvex.DevServer.Routes.JsonShape;

namespace Orvex.DevServer.Routes;

/// <summary>An event upload's body, read and checked: the signed install id and time stamp, and the events.</summary>
internal sealed record EventUpload(string UniqueId, long Timestamp, IReadOnlyList<UploadedEvent> Events)
{
    private const string Where = "Event upload body";

    /// <summary>Reads the members the signature covers; the rest is checked by <see cref="Parse"/>.</summary>
    /// <exception cref="BadRequestException">A member is missing or of the wrong type; the message names it.</exception>
    public static (string UniqueId, long Timestamp) ReadSigned(JsonElement root) =>
        (Require(root, "unique_id", Kind.String, Where).GetString()!, Require(root, "timestamp", Kind.Integer, Where).GetInt64());

    /// <summary>Reads and checks the whole body.</summary>
    /// <exception cref="BadRequestException">The body is not an event upload; the message names the member and the event.</exception>
    public static EventUpload Parse(JsonElement root)
    {
        var (uniqueId, timestamp) = ReadSigned(root);
        if (uniqueId.Length == 0) throw new BadRequestException($"{Where}: \"unique_id\" is empty.");
        Require(root, "env", Kind.String, Where);
        Require(root, "adjust_id", Kind.String, Where);
        Optional(root, "sid", Kind.String, Where);
        Optional(root, "player_uid", Kind.String, Where);
        var request = Require(root, "request", Kind.Object, Where);
        CommonInfoShape.Check(Require(request, "common_info", Kind.Object, Where + " \"request\""), Where + " \"request.common_info\"");
        var list = Require(request, "events", Kind.Array, Where + " \"request\"");

        var events = new List<UploadedEvent>();
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var where = $"{Where} \"request.events\"[{index++}]";
            if (item.ValueKind != JsonValueKind.Object) throw new BadRequestException($"{where}: an event must be an object, found {item.ValueKind}.");
            var uid = Require(item, "uid", Kind.String, where).GetString()!;
            if (uid.Length == 0) throw new BadRequestException($"{where}: \"uid\" is empty.");
            var name = Require(item, "name", Kind.StringOrNull, where).GetString();
            var stamp = Require(item, "timestamp", Kind.Integer, where).GetInt64();
            Optional(item, "sid", Kind.StringOrNull, where);
            Optional(item, "pid", Kind.StringOrNull, where);
            Optional(item, "unique_id", Kind.StringOrNull, where);
            var args = Optional(item, "args", Kind.Object, where);
            if (args is { } map)
            {
                foreach (var arg in map.EnumerateObject().Where(a => a.Value.ValueKind != JsonValueKind.String))
                    throw new BadRequestException($"{where}: the argument \"{arg.Name}\" must be a string, found {arg.Value.ValueKind}.");
            }
            events.Add(new UploadedEvent(uid, name, stamp, args?.GetRawText() ?? "{}"));
        }
        return new EventUpload(uniqueId, timestamp, events);
    }
}
