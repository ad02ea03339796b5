using System.Globalization;
using System.Text.Json;

namespace Orvex.Framework.Platforms;

/// <summary>The device and app facts that every version check and event upload carries as "common_info".</summary>
/// <remarks>Main thread. One shared record lives in <see cref="PlatformMgr.CommonInfo"/>; the constructor sets nothing.</remarks>
[Serializable]
public class CommonInfo
{
    /// <summary>Unix time in seconds (UTC) when the record was built.</summary>
    public long device_time;

    /// <summary>The attribution id; empty while none is known.</summary>
    public string? adjust_id;

    /// <summary>The hardware facts as JSON text.</summary>
    public string? hard_info;

    /// <summary>The game's code.</summary>
    public string? app_uid;

    /// <summary>The content version code.</summary>
    public int app_version;

    /// <summary>The app's version name.</summary>
    public string? bundle_version;

    /// <summary>The app's build number.</summary>
    public int bundle_version_code;

    /// <summary>The application identifier.</summary>
    public string? package_name;

    /// <summary>The name of the engine's runtime platform.</summary>
    public string? platform;

    /// <summary>The name of the device's language.</summary>
    public string? systemLanguage;

    /// <summary>The record as a map in the server's member order, with the install mark and identity read now.</summary>
    public Dictionary<string, object?> Serialize() => new()
    {
        ["device_time"] = device_time,
        ["adjust_id"] = adjust_id,
        ["hard_info"] = hard_info,
        ["app_uid"] = app_uid,
        ["app_version"] = app_version,
        ["bundle_version"] = bundle_version,
        ["bundle_version_code"] = bundle_version_code,
        ["package_name"] = package_name,
        ["platform"] = platform,
        ["systemLanguage"] = systemLanguage,
        ["client_mark"] = FrameworkEnvironment.ClientMark,
        ["unique_id"] = FrameworkEnvironment.UniqueId,
        ["is_googleplay"] = true,
    };

    /// <summary>Sets the ten fields from a map made by <see cref="Serialize"/> (or read back from its JSON).</summary>
    /// <exception cref="KeyNotFoundException">A key is missing.</exception>
    /// <exception cref="FormatException">A value is null or a number does not parse.</exception>
    public void Deserialize(Dictionary<string, object?> jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        device_time = long.Parse(Text(jsonData, "device_time"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        adjust_id = Text(jsonData, "adjust_id");
        hard_info = Text(jsonData, "hard_info");
        app_uid = Text(jsonData, "app_uid");
        app_version = int.Parse(Text(jsonData, "app_version"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        bundle_version = Text(jsonData, "bundle_version");
        bundle_version_code = int.Parse(Text(jsonData, "bundle_version_code"), NumberStyles.Integer, CultureInfo.InvariantCulture);
        package_name = Text(jsonData, "package_name");
        platform = Text(jsonData, "platform");
        systemLanguage = Text(jsonData, "systemLanguage");
    }

    private static string Text(Dictionary<string, object?> map, string key)
    {
        if (!map.TryGetValue(key, out var value))
            throw new KeyNotFoundException($"CommonInfo.Deserialize: the key \"{key}\" is missing.");
        var text = value switch
        {
            null => null,
            JsonElement { ValueKind: JsonValueKind.Null } => null,
            JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
            JsonElement e => e.GetRawText(),
            _ => Convert.ToString(value, CultureInfo.InvariantCulture),
        };
        return text ?? throw new FormatException($"CommonInfo.Deserialize: the value of \"{key}\" is null.");
    }
}
