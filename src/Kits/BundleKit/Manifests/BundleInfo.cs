using System.Text.Json.Serialization;

namespace BundleKit;

/// <summary>One bundle's record in a manifest: what it is called, which file holds it, how it is stored and what it holds.</summary>
public sealed class BundleInfo
{
    /// <summary>The bundle's name.</summary>
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    /// <summary>The variant name; empty for none.</summary>
    [JsonPropertyName("variant")]
    public string Variant { get; set; } = string.Empty;

    /// <summary>The content hash text.</summary>
    [JsonPropertyName("hash")]
    public string Hash { get; set; } = string.Empty;

    /// <summary>The CRC-32 of the bundle file.</summary>
    [JsonPropertyName("crc")]
    public uint Crc { get; set; }

    /// <summary>The bundle file's size in bytes.</summary>
    [JsonPropertyName("fileSize")]
    public long FileSize { get; set; }

    /// <summary>The bundle file's name inside a bundle folder: a bare file name, never a path.</summary>
    [JsonPropertyName("filename")]
    public string Filename { get; set; } = string.Empty;

    /// <summary>The cipher name; non-empty means the file is enciphered.</summary>
    [JsonPropertyName("encoding")]
    public string Encoding { get; set; } = string.Empty;

    /// <summary>The published flag.</summary>
    [JsonPropertyName("published")]
    public bool Published { get; set; }

    /// <summary>Names of the bundles this one needs loaded first.</summary>
    [JsonPropertyName("dependencies")]
    public string[] Dependencies { get; set; } = [];

    /// <summary>Names of the assets the bundle holds.</summary>
    [JsonPropertyName("assets")]
    public string[] Assets { get; set; } = [];

    /// <summary>True when the bundle holds scenes.</summary>
    [JsonPropertyName("streamedScene")]
    public bool StreamedScene { get; set; }

    /// <summary>The update type text.</summary>
    [JsonPropertyName("updateType")]
    public string UpdateType { get; set; } = string.Empty;

    /// <summary>True when the bundle is base content that must be present before the game starts.</summary>
    [JsonPropertyName("baseRes")]
    public bool BaseRes { get; set; }

    /// <summary>The MD5 of the bundle file as 32 lower-case hexadecimal digits.</summary>
    [JsonPropertyName("md5")]
    public string Md5 { get; set; } = string.Empty;

    /// <summary>The status code.</summary>
    [JsonPropertyName("status")]
    public int Status { get; set; }

    /// <summary>True when the file is enciphered (its encoding is not empty).</summary>
    [JsonIgnore]
    public bool IsEncrypted => !string.IsNullOrEmpty(Encoding);

    public override string ToString() => $"bundle record '{Name}' (file '{Filename}')";
}
