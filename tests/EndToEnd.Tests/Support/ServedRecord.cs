using System.Text.Json;

namespace EndToEnd.Tests.Support;

/// <summary>A bundle's record in the manifest a test's server answers with: its file name, size and assets.</summary>
internal sealed record ServedRecord(string Filename, long Size, string[] Assets)
{
    /// <summary>The record of <paramref name="bundle"/> in version 1 of the world's versions folder.</summary>
    public static ServedRecord Of(GameWorld world, string bundle)
    {
        using var manifest = JsonDocument.Parse(File.ReadAllText(Path.Combine(world.Versions, "1", "manifest.json")));
        var record = manifest.RootElement.GetProperty("bundleInfos").EnumerateArray().Single(r => r.GetProperty("name").GetString() == bundle);
        return new ServedRecord(record.GetProperty("filename").GetString()!, record.GetProperty("fileSize").GetInt64(),
            [.. record.GetProperty("assets").EnumerateArray().Select(a => a.GetString()!)]);
    }
}
