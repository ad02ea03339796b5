using System.Text.Json.Serialization;

namespace EngineCore;

/// <summary>Compiled JSON reading and writing of the bundle index.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, AllowTrailingCommas = false, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Disallow)]
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJson : JsonSerializerContext;
