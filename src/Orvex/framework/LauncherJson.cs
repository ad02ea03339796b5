using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Orvex.Framework;

/// <summary>Compiled JSON of what the launcher reads and writes before the scripts run (the launcher texts, the event
/// arguments of its log lines): the reflection serializer's first use would cost the start tens of milliseconds.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(MainLoadingLocalizations))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(IDictionary<string, object>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
internal sealed partial class LauncherJson : JsonSerializerContext
{
    /// <summary>The compiled types first; a value of any other type (an SDK's extras may hold one) falls back to
    /// reflection.</summary>
    public static readonly JsonSerializerOptions Open = new()
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(Default, new DefaultJsonTypeInfoResolver()),
    };
}
