namespace BundleKit;

/// <summary>Where an asset lives: the bundle that holds it and its name inside that bundle.</summary>
public sealed record AssetPathInfo(string BundleName, string AssetName);
