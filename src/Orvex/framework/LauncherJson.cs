using System.Text.Json.Serialization;

namespace Orvex.Framework;

/// <summary>Compiled JSON of what the launcher reads and writes before the scripts run (the launcher texts, the event
/// arguments of its log lines): the reflection serializer's first use would cost the start tens of milliseconds. The
/// value types listed are those an SDK's extras hold.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(MainLoadingLocalizations))]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(IDictionary<string, object>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(double))]
internal sealed partial class LauncherJson : JsonSerializerContext;
