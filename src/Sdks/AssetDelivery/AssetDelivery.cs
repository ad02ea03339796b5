using EngineCore;

namespace Sdks.AssetDelivery;

/// <summary>Stand-in for the store's asset-delivery service: install-time asset packs, each played by a folder of the content,
/// "assetpacks/&lt;pack name&gt;/" under <see cref="Application.ContentPath"/>.</summary>
/// <remarks>Any thread. Operation "assetDelivery.retrieve": success (the pack is available inside the call, as install-time
/// packs are; with a delay, later on the worker thread) or error. A pack without a folder fails with
/// <see cref="AssetDeliveryErrorCode.PackUnavailable"/>.</remarks>
public static class AssetDelivery
{
    /// <summary>The content folder that holds the pack folders.</summary>
    public const string PacksFolderName = "assetpacks";

    /// <summary>What follows a pack's archive path in the address of its files, as the game builds it.</summary>
    public const string ArchiveAssetsPrefix = "!/assets/assetpack/";

    private static readonly StandInLog s_log = new("AssetDelivery");

    /// <summary>The folder that plays the pack named <paramref name="packName"/>.</summary>
    public static string PackFolder(string packName) =>
        Path.GetFullPath(Path.Combine(Application.ContentPath, PacksFolderName, packName));

    /// <summary>Starts the retrieval of an install-time pack and returns its request.</summary>
    public static AssetPackRequest RetrieveAssetPackAsync(string packName)
    {
        ArgumentException.ThrowIfNullOrEmpty(packName);
        if (packName.Contains('/') || packName.Contains('\\') || packName is "." or ".." || packName.Contains('\0') || packName.Contains(':'))
            throw new ArgumentException($"\"{packName}\" is not an asset pack name.", nameof(packName));
        var request = new AssetPackRequest(packName, PackFolder(packName));
        var profile = StandIns.Profile.For(SdkOperations.AssetDeliveryRetrieve);
        s_log.Call("assetDelivery.retrieve", "pack=" + packName);
        request.MarkRetrieving();
        SdkDispatcher.Deliver(profile, SdkOperations.AssetDeliveryRetrieve, () =>
        {
            if (profile.Outcome == SdkOutcome.Error) request.Complete(AssetDeliveryStatus.Failed, AssetDeliveryErrorCode.InternalError);
            else if (!Directory.Exists(request.Folder)) request.Complete(AssetDeliveryStatus.Failed, AssetDeliveryErrorCode.PackUnavailable);
            else request.Complete(AssetDeliveryStatus.Available, AssetDeliveryErrorCode.NoError);
            s_log.Callback("assetDelivery.retrieve", $"pack={packName} {request.Status} {request.Error}");
        });
        return request;
    }

    /// <summary>Turns the address the game builds for a pack file ("jar:file://" + location path + "!/assets/assetpack/" + name)
    /// into the file on this desktop; null when the address is not of that form or leads outside the pack.</summary>
    public static string? ResolveArchiveAddress(string address)
    {
        const string scheme = "jar:file://";
        if (string.IsNullOrEmpty(address) || !address.StartsWith(scheme, StringComparison.Ordinal)) return null;
        var bang = address.IndexOf(ArchiveAssetsPrefix, scheme.Length, StringComparison.Ordinal);
        if (bang < 0) return null;
        var folder = address[scheme.Length..bang];
        var name = address[(bang + ArchiveAssetsPrefix.Length)..];
        var packs = Path.GetFullPath(Path.Combine(Application.ContentPath, PacksFolderName));
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder.Length == 0 ? "/" : folder));
        if (parent is null || !string.Equals(parent, packs, StringComparison.Ordinal)) return null;
        return PackPaths.Resolve(folder, name);
    }
}
