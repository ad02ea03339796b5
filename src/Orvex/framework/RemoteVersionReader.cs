using System.Text.Json;
using BundleKit;

namespace Orvex.Framework;

/// <summary>Reads the game server's version answer into a <see cref="RemoteVersion"/>: members by name, a missing one
/// keeps its default, unknown ones are ignored.</summary>
internal static class RemoteVersionReader
{
    /// <summary>The answer in <paramref name="text"/>, or null when the text is not a JSON object of the answer's
    /// member types (an empty text included).</summary>
    public static RemoteVersion? TryRead(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var document = JsonDocument.Parse(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            var answer = new RemoteVersion();
            foreach (var member in root.EnumerateObject())
            {
                if (!Apply(answer, member.Name, member.Value)) return null;
            }
            return answer;
        }
        catch (Exception ex) when (ex is JsonException or BundleException or FormatException or InvalidOperationException)
        {
            return null;
        }
    }

    // False when a known member holds a value of another kind: such a text is not the server's answer.
    private static bool Apply(RemoteVersion answer, string name, JsonElement value)
    {
        switch (name)
        {
            case "code": return Int(value, ref answer.code);
            case "version": return Text(value, ref answer.version);
            case "platform": return Text(value, ref answer.platform);
            case "force_update": return Int(value, ref answer.force_update);
            case "force_url": return Text(value, ref answer.force_url);
            case "have_manifest": return Int(value, ref answer.have_manifest);
            case "env": return Text(value, ref answer.env);
            case "tester": return Bool(value, ref answer.tester);
            case "increment": return Bool(value, ref answer.increment);
            case "manifest":
                if (value.ValueKind == JsonValueKind.Null) return true;
                if (value.ValueKind != JsonValueKind.Object) return false;
                answer.manifest = new ManifestLoader().Parse(value.GetRawText(), "the version answer's manifest");
                return true;
            case "updates":
                if (value.ValueKind == JsonValueKind.Null) return true;
                if (value.ValueKind != JsonValueKind.Array) return false;
                var updates = new List<string>();
                foreach (var item in value.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.String) return false;
                    updates.Add(item.GetString()!);
                }
                answer.updates = updates;
                return true;
            default:
                return true;
        }
    }

    private static bool Int(JsonElement value, ref int field)
    {
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number)) return false;
        field = number;
        return true;
    }

    private static bool Text(JsonElement value, ref string? field)
    {
        if (value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.String) return false;
        field = value.GetString();
        return true;
    }

    private static bool Bool(JsonElement value, ref bool field)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null: return true;
            case JsonValueKind.True: field = true; return true;
            case JsonValueKind.False: field = false; return true;
            default: return false;
        }
    }
}
