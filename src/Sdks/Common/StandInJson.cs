using System.Text.Json.Serialization;

namespace Sdks;

/// <summary>Compiled JSON of what the stand-ins write and read during the game's start (kept identities, app-link
/// answers): the reflection serializer's first use would cost the start tens of milliseconds.</summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(AppLinkAnswer))]
[JsonSerializable(typeof(AppLinkFailure))]
internal sealed partial class StandInJson : JsonSerializerContext;

/// <summary>The raw answer of a found app link.</summary>
internal sealed record AppLinkAnswer(
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("target_url")] string TargetUrl,
    [property: JsonPropertyName("ref")] string Ref);

/// <summary>The raw answer of a failed app-link request.</summary>
internal sealed record AppLinkFailure([property: JsonPropertyName("error")] string Error);
