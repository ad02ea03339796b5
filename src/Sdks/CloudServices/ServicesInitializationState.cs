namespace Sdks.CloudServices;

/// <summary>How far the cloud-services core has started.</summary>
public enum ServicesInitializationState
{
    Uninitialized,
    Initializing,
    Initialized,
}
