namespace Sdks.AssetDelivery;

/// <summary>A request for an install-time asset pack: its state, and the location of each asset once it is available.</summary>
/// <remarks>Any thread. Assets are looked up in the pack's folder; a name that is rooted, has a ".." segment, or leads out of
/// the folder (a link included) has no location.</remarks>
public sealed class AssetPackRequest
{
    private volatile AssetDeliveryStatus _status = AssetDeliveryStatus.Pending;
    private volatile AssetDeliveryErrorCode _error;

    internal AssetPackRequest(string packName, string folder)
    {
        AssetPackName = packName;
        Folder = folder;
    }

    /// <summary>The pack asked for.</summary>
    public string AssetPackName { get; }

    /// <summary>The folder that plays the pack.</summary>
    public string Folder { get; }

    /// <summary>Where the request stands.</summary>
    public AssetDeliveryStatus Status => _status;

    /// <summary>Why it failed, or <see cref="AssetDeliveryErrorCode.NoError"/>.</summary>
    public AssetDeliveryErrorCode Error => _error;

    /// <summary>Whether the request has ended, available or failed.</summary>
    public bool IsDone => _status is AssetDeliveryStatus.Available or AssetDeliveryStatus.Failed;

    /// <summary>The location of the asset named <paramref name="assetPath"/> (a path inside the pack, '/' between folders),
    /// or null when the pack is not available or holds no such file.</summary>
    public AssetLocation? GetAssetLocation(string assetPath)
    {
        if (_status != AssetDeliveryStatus.Available) return null;
        var file = PackPaths.Resolve(Folder, assetPath);
        if (file is null) return null;
        try
        {
            return new AssetLocation(Folder, 0, new FileInfo(file).Length, file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal void Complete(AssetDeliveryStatus status, AssetDeliveryErrorCode error)
    {
        _error = error;
        _status = status;
    }

    internal void MarkRetrieving() => _status = AssetDeliveryStatus.Retrieving;
}
