namespace Sdks.AssetDelivery;

/// <summary>Where an asset of an install-time pack lies: the archive holding the pack, the asset's offset and size in it,
/// and, on this desktop, the asset's own file.</summary>
/// <param name="Path">The archive holding the pack; here, the pack's folder.</param>
/// <param name="Offset">The asset's first byte in the archive; 0 here, where each asset is its own file.</param>
/// <param name="Size">The asset's size in bytes.</param>
/// <param name="FilePath">The asset's file.</param>
public sealed record AssetLocation(string Path, long Offset, long Size, string FilePath);
