using AppKit;

namespace Orvex.Framework;

/// <summary>A configuration layer as the scripts may see it: the layer read from a file, without the framework's
/// secret settings, which only <see cref="FrameworkSettings"/> reads.</summary>
internal sealed class SecretHidingConfiguration(IConfiguration layer) : ConfigurationBase
{
    public override bool ContainsKey(string key) => !FrameworkSettings.IsSecret(key) && layer.ContainsKey(key);

    public override string? GetString(string key) => FrameworkSettings.IsSecret(key) ? null : layer.GetString(key);

    public override IEnumerable<string> GetKeys() => layer.GetKeys().Where(k => !FrameworkSettings.IsSecret(k)).ToArray();

    public override void SetProperty(string key, string value) => layer.SetProperty(key, value);
}
