using System.Text.Json;

namespace Sdks;

/// <summary>Reads the JSON form of a profile, naming the source and the key of every problem.</summary>
internal static class SdkProfileReader
{
    public const int MaxDelayMs = 600_000;

    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static string OutcomeName(SdkOutcome outcome) => outcome switch
    {
        SdkOutcome.Success => "success",
        SdkOutcome.Cancel => "cancel",
        SdkOutcome.Error => "error",
        SdkOutcome.NoFill => "no_fill",
        SdkOutcome.ConsentRequired => "consent_required",
        _ => outcome.ToString(),
    };

    public static (List<(string, OperationProfile)> Operations, List<(string, string)> Values) Read(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException ex)
        {
            throw new SdkProfileException($"SDK profile {source}: not valid JSON (line {ex.LineNumber + 1}, at {ex.Path ?? "$"}): {ex.Message}", ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (json.Contains('\\') && EngineCore.JsonTexts.FindInvalid(root) is { } bad) throw Fail(source, bad, "a text that is not valid UTF-16 (a lone surrogate)");
            if (root.ValueKind != JsonValueKind.Object) throw Fail(source, "(top level)", "must be a JSON object");
            var operations = new List<(string, OperationProfile)>();
            var values = new List<(string, string)>();
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "operations":
                        if (member.Value.ValueKind != JsonValueKind.Object) throw Fail(source, "operations", "must be an object of operations");
                        foreach (var op in member.Value.EnumerateObject()) operations.Add((op.Name, ReadOperation(op, source)));
                        break;
                    case "values":
                        if (member.Value.ValueKind != JsonValueKind.Object) throw Fail(source, "values", "must be an object of texts");
                        foreach (var v in member.Value.EnumerateObject())
                        {
                            if (v.Value.ValueKind != JsonValueKind.String) throw Fail(source, $"values.\"{v.Name}\"", "must be a text");
                            values.Add((v.Name, v.Value.GetString()!));
                        }
                        break;
                    default:
                        throw Fail(source, member.Name, "unknown key; a profile has \"operations\" and \"values\"");
                }
            }
            return (operations, values);
        }
    }

    private static OperationProfile ReadOperation(JsonProperty op, string source)
    {
        var where = $"operations.\"{op.Name}\"";
        if (op.Value.ValueKind != JsonValueKind.Object) throw Fail(source, where, "must be an object");
        var profile = new OperationProfile();
        foreach (var field in op.Value.EnumerateObject())
        {
            var at = $"{where}.{field.Name}";
            profile = field.Name switch
            {
                "outcome" => profile with { Outcome = ParseOutcome(Text(field, source, at), source, at) },
                "error" => profile with { Error = Text(field, source, at) },
                "errorCode" => profile with { ErrorCode = Integer(field, source, at) },
                "delayMs" => profile with { DelayMs = Integer(field, source, at) },
                "thread" => profile with { Thread = ParseThread(Text(field, source, at), source, at) },
                _ => throw Fail(source, at, "unknown key; an operation has outcome, error, errorCode, delayMs and thread"),
            };
        }
        return profile;
    }

    private static string Text(JsonProperty p, string source, string at) =>
        p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw Fail(source, at, "must be a text");

    private static int Integer(JsonProperty p, string source, string at) =>
        p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n) ? n : throw Fail(source, at, "must be a whole number");

    private static SdkOutcome ParseOutcome(string text, string source, string at) => text switch
    {
        "success" => SdkOutcome.Success,
        "cancel" => SdkOutcome.Cancel,
        "error" => SdkOutcome.Error,
        "no_fill" => SdkOutcome.NoFill,
        "consent_required" => SdkOutcome.ConsentRequired,
        _ => throw Fail(source, at, $"\"{text}\" is not one of success, cancel, error, no_fill, consent_required"),
    };

    private static CallbackThread ParseThread(string text, string source, string at) => text switch
    {
        "worker" => CallbackThread.Worker,
        "main" => CallbackThread.Main,
        "caller" => CallbackThread.Caller,
        _ => throw Fail(source, at, $"\"{text}\" is not one of worker, main, caller"),
    };

    private static SdkProfileException Fail(string source, string at, string problem) =>
        new($"SDK profile {source}: {at}: {problem}.");
}
