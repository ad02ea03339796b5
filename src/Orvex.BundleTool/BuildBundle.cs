using System.Text.Json.Serialization;
using EngineCore;

namespace Orvex.BundleTool;

/// <summary>One bundle of the build file: its name, the folder whose files become its assets, and its record fields.</summary>
internal sealed class BuildBundle
{
    [JsonPropertyName("name"), JsonRequired]
    public string Name { get; set; } = string.Empty;

    /// <summary>The content folder, relative to the build file.</summary>
    [JsonPropertyName("folder"), JsonRequired]
    public string Folder { get; set; } = string.Empty;

    /// <summary>What each asset name starts with, such as "Assets/LuaCode"; the file's path below the folder follows.</summary>
    [JsonPropertyName("prefix")]
    public string Prefix { get; set; } = string.Empty;

    [JsonPropertyName("encrypt")]
    public bool Encrypt { get; set; }

    /// <summary>Whether Lua scripts (".lua.txt" and ".lua" assets) are stored as tagged chunks for the runtime's decoder.</summary>
    [JsonPropertyName("encodeLua")]
    public bool EncodeLua { get; set; }

    [JsonPropertyName("variant")]
    public string Variant { get; set; } = string.Empty;

    [JsonPropertyName("published")]
    public bool Published { get; set; } = true;

    [JsonPropertyName("dependencies")]
    public string[] Dependencies { get; set; } = [];

    [JsonPropertyName("updateType")]
    public string UpdateType { get; set; } = string.Empty;

    [JsonPropertyName("baseRes")]
    public bool BaseRes { get; set; }

    [JsonPropertyName("status")]
    public int Status { get; set; }

    /// <summary>Sprites to cut from image files, by the file's path below the folder.</summary>
    [JsonPropertyName("spriteSheets")]
    public Dictionary<string, BundleSprite[]>? SpriteSheets { get; set; }
}
