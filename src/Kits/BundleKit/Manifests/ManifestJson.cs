using System.Text.Json.Serialization;

namespace BundleKit;

/// <summary>Compiled JSON reading and writing of manifests.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(BundleManifest))]
internal sealed partial class ManifestJson : JsonSerializerContext;
