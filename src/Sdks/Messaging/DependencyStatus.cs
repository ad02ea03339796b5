namespace Sdks.Messaging;

/// <summary>Whether the messaging SDK can be used on this device, or why not.</summary>
public enum DependencyStatus
{
    /// <summary>Everything the SDK needs is present.</summary>
    Available,

    /// <summary>A service it needs is switched off.</summary>
    UnavailableDisabled,

    /// <summary>A service it needs is missing.</summary>
    UnavailableMissing,

    /// <summary>The app lacks a permission it needs.</summary>
    UnavailablePermission,

    /// <summary>A service it needs is being updated.</summary>
    UnavailableUpdating,

    /// <summary>Another reason.</summary>
    UnavailableOther,
}
