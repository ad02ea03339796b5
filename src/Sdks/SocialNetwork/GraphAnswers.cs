using System.Text.Json;
using EngineCore;

namespace Sdks.SocialNetwork;

/// <summary>The raw JSON answers of the graph paths the stand-in knows: the player ("/me") and their friends ("/me/friends").</summary>
internal static class GraphAnswers
{
    [ProcessConstant("a fixed table of sample friends")]
    private static readonly (string Id, string First, string Last)[] s_friends =
    [
        ("100000000000101", "Jordan", "Lee"),
        ("100000000000102", "Sam", "Okafor"),
        ("100000000000103", "Mia", "Novak"),
    ];

    /// <summary>The answer for <paramref name="query"/>, or null when the path is not one the stand-in knows.</summary>
    public static string? For(string query, SdkAccount player)
    {
        var question = query.IndexOf('?');
        var path = (question >= 0 ? query[..question] : query).TrimEnd('/');
        var fields = FieldsOf(question >= 0 ? query[(question + 1)..] : "");
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            switch (path)
            {
                case "/me":
                case "me":
                    WritePerson(json, player.Id, player.Name, null, fields);
                    break;
                case "/me/friends":
                case "me/friends":
                    json.WriteStartObject();
                    json.WriteStartArray("data");
                    foreach (var (id, first, last) in s_friends) WritePerson(json, id, $"{first} {last}", (first, last), fields);
                    json.WriteEndArray();
                    json.WriteStartObject("summary");
                    json.WriteNumber("total_count", s_friends.Length);
                    json.WriteEndObject();
                    json.WriteEndObject();
                    break;
                default:
                    return null;
            }
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static HashSet<string> FieldsOf(string queryString)
    {
        var fields = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pair in queryString.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!pair.StartsWith("fields=", StringComparison.Ordinal)) continue;
            foreach (var f in Uri.UnescapeDataString(pair["fields=".Length..]).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                fields.Add(f);
        }
        return fields;
    }

    private static void WritePerson(Utf8JsonWriter json, string id, string name, (string First, string Last)? parts, HashSet<string> fields)
    {
        json.WriteStartObject();
        json.WriteString("id", id);
        if (fields.Count == 0 || fields.Contains("name")) json.WriteString("name", name);
        var (first, last) = parts ?? (name.Split(' ')[0], name.Contains(' ') ? name[(name.IndexOf(' ') + 1)..] : "");
        if (fields.Contains("first_name")) json.WriteString("first_name", first);
        if (fields.Contains("last_name")) json.WriteString("last_name", last);
        if (fields.Contains("picture"))
        {
            json.WriteStartObject("picture");
            json.WriteStartObject("data");
            json.WriteString("url", $"https://example.com/avatars/{id}.png");
            json.WriteEndObject();
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }
}
