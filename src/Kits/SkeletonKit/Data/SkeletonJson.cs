using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkeletonKit;

/// <summary>The reader of the asset's JSON, compiled at build time: the launcher reads its background skeleton during
/// start-up, where building the reader by reflection cost more than the read itself.</summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = false,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = false,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(SkeletonJson.Asset))]
internal sealed partial class SkeletonJsonContext : JsonSerializerContext;

/// <summary>The asset's JSON as read, before it is checked and linked.</summary>
internal static class SkeletonJson
{
    public sealed class Asset
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("width")] public float Width { get; set; }
        [JsonPropertyName("height")] public float Height { get; set; }
        [JsonPropertyName("bones")] public List<Bone>? Bones { get; set; }
        [JsonPropertyName("slots")] public List<Slot>? Slots { get; set; }
        [JsonPropertyName("animations")] public Dictionary<string, Animation>? Animations { get; set; }
    }

    public sealed class Bone
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("parent")] public string? Parent { get; set; }
        [JsonPropertyName("x")] public float X { get; set; }
        [JsonPropertyName("y")] public float Y { get; set; }
        [JsonPropertyName("rotation")] public float Rotation { get; set; }
        [JsonPropertyName("scaleX")] public float ScaleX { get; set; } = 1f;
        [JsonPropertyName("scaleY")] public float ScaleY { get; set; } = 1f;
    }

    public sealed class Slot
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("bone")] public string? Bone { get; set; }
        [JsonPropertyName("color")] public string? Color { get; set; }
        [JsonPropertyName("shape")] public string? Shape { get; set; }
        [JsonPropertyName("image")] public string? Image { get; set; }
        [JsonPropertyName("x")] public float X { get; set; }
        [JsonPropertyName("y")] public float Y { get; set; }
        [JsonPropertyName("width")] public float Width { get; set; }
        [JsonPropertyName("height")] public float Height { get; set; }
        [JsonPropertyName("points")] public float[]? Points { get; set; }
    }

    public sealed class Animation
    {
        [JsonPropertyName("duration")] public float? Duration { get; set; }
        [JsonPropertyName("bones")] public Dictionary<string, BoneTimelines>? Bones { get; set; }
    }

    public sealed class BoneTimelines
    {
        [JsonPropertyName("rotate")] public List<Key>? Rotate { get; set; }
        [JsonPropertyName("translate")] public List<Key>? Translate { get; set; }
        [JsonPropertyName("scale")] public List<Key>? Scale { get; set; }
    }

    public sealed class Key
    {
        [JsonPropertyName("time")] public float Time { get; set; }
        [JsonPropertyName("angle")] public float? Angle { get; set; }
        [JsonPropertyName("x")] public float? X { get; set; }
        [JsonPropertyName("y")] public float? Y { get; set; }
        [JsonPropertyName("curve")] public string? Curve { get; set; }
    }
}
