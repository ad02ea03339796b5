using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvex.BundleTool;

/// <summary>Compiled JSON reading of build files; comments and trailing commas are allowed, as hand-written files have them,
/// and an unknown member is refused, since a misspelt one ("prefx") would silently lose its setting.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(BuildFile))]
internal sealed partial class BuildFileJson : JsonSerializerContext;
