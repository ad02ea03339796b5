using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvex.BundleTool;

/// <summary>Compiled JSON reading of build files; comments and trailing commas are allowed, as hand-written files have them.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(BuildFile))]
internal sealed partial class BuildFileJson : JsonSerializerContext;
