namespace Sdks.AssetDelivery;

/// <summary>Where an asset-pack request stands.</summary>
public enum AssetDeliveryStatus
{
    /// <summary>Asked for, not yet looked at.</summary>
    Pending,

    /// <summary>Being retrieved.</summary>
    Retrieving,

    /// <summary>On the device: its assets have locations.</summary>
    Available,

    /// <summary>Could not be retrieved; see the request's error.</summary>
    Failed,
}
