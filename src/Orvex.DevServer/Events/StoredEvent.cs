using System.Text.Json;

namespace Orvex.DevServer;

/// <summary>One event as the server stored it.</summary>
/// <param name="Id">The row number, in order of storing.</param>
/// <param name="UploadId">The upload that first brought the event.</param>
/// <param name="UniqueId">The install id of the upload (the one its signature covers).</param>
/// <param name="Uid">The event's uid.</param>
/// <param name="Name">The event's name; null when the client sent null.</param>
/// <param name="Timestamp">The event's time stamp, Unix seconds.</param>
/// <param name="ArgsJson">The event's arguments as the JSON object text the client sent.</param>
public sealed record StoredEvent(long Id, long UploadId, string UniqueId, string Uid, string? Name, long Timestamp, string ArgsJson)
{
    /// <summary>The arguments as texts, in the order sent; a value that is not a JSON string gives its JSON text.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Args
    {
        get
        {
            using var document = JsonDocument.Parse(ArgsJson);
            return document.RootElement.EnumerateObject()
                .Select(p => KeyValuePair.Create(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText()))
                .ToArray();
        }
    }

    /// <summary>One argument's text, or null when the event has no such argument.</summary>
    public string? Arg(string key) => Args.Where(a => a.Key == key).Select(a => a.Value).FirstOrDefault();
}
