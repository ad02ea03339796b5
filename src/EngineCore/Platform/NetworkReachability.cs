namespace EngineCore;

/// <summary>How the device can reach the internet, as far as the device can tell without sending anything.</summary>
public enum NetworkReachability
{
    /// <summary>No usable network.</summary>
    NotReachable = 0,

    /// <summary>Through the carrier's mobile data network.</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Through a local network (Wi-Fi or cable).</summary>
    ReachableViaLocalAreaNetwork = 2,
}
