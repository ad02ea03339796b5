namespace Sdks.AssetDelivery;

/// <summary>Why an asset-pack request failed.</summary>
public enum AssetDeliveryErrorCode
{
    NoError,

    /// <summary>The app has no pack of that name.</summary>
    PackUnavailable,

    /// <summary>The store's service failed.</summary>
    InternalError,
}
