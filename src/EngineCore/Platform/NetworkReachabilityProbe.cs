using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace EngineCore;

/// <summary>Tells how the device reaches the network from its interfaces alone: it never sends anything.</summary>
public static class NetworkReachabilityProbe
{
    // Interface names that mobile-data modems and point-to-point links get on Linux, Android and iOS.
    [ProcessConstant("a fixed table of interface names")]
    private static readonly string[] s_carrierPrefixes = ["wwan", "wwp", "ppp", "rmnet", "ccmni", "pdp"];

    /// <summary>LAN when a working non-loopback interface has a usable address, carrier when only a mobile-data one does, else not reachable.</summary>
    /// <remarks>Never throws: a failure to list the interfaces counts as not reachable.</remarks>
    public static NetworkReachability Detect()
    {
        try
        {
            return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(Describe));
        }
        catch (Exception ex)
        {
            // Whatever the platform's interface listing throws, the answer is still an answer.
            EngineLog.Warning($"Network reachability: cannot list the network interfaces ({ex.Message}); reporting not reachable.");
            return NetworkReachability.NotReachable;
        }
    }

    /// <summary>Lists the interfaces once on a worker and drops the answer: the first listing loads the network
    /// information assembly and compiles its path, which the first <see cref="Detect"/> on the main thread (the
    /// launcher's network check) would otherwise wait for. Every <see cref="Detect"/> still lists them afresh.</summary>
    internal static void WarmUp() => Task.Run(static () =>
    {
        try
        {
            _ = Classify([.. NetworkInterface.GetAllNetworkInterfaces().Select(Describe)]);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Detect reports a failure to list when it is asked.
        }
    });

    /// <summary>Reads a reachability setting: "none", "carrier" or "lan" (any case); null for anything else.</summary>
    public static NetworkReachability? ParseOverride(string text) => text?.Trim().ToLowerInvariant() switch
    {
        "none" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "lan" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => null,
    };

    internal static NetworkReachability Classify(IEnumerable<NetworkInterfaceFacts> interfaces)
    {
        var carrier = false;
        foreach (var facts in interfaces)
        {
            if (!facts.IsUp || facts.IsLoopback) continue;
            var addresses = facts.UnicastAddresses.Where(IsUsable).ToList();
            if (addresses.Count == 0) continue;
            if (!facts.HasGateway && addresses.All(IsLinkLocal)) continue;
            if (IsCarrierName(facts.Name)) carrier = true;
            else return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
    }

    private static NetworkInterfaceFacts Describe(NetworkInterface nic)
    {
        var properties = nic.GetIPProperties();
        return new NetworkInterfaceFacts(
            nic.Name,
            // Some Linux drivers and tunnels report "unknown" while working; their addresses decide.
            nic.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown,
            nic.NetworkInterfaceType == NetworkInterfaceType.Loopback,
            [.. properties.UnicastAddresses.Select(a => a.Address)],
            properties.GatewayAddresses.Any(g => !g.Address.Equals(IPAddress.Any) && !g.Address.Equals(IPAddress.IPv6Any)));
    }

    private static bool IsUsable(IPAddress address) =>
        address.AddressFamily is AddressFamily.InterNetwork or AddressFamily.InterNetworkV6 && !IPAddress.IsLoopback(address);

    private static bool IsLinkLocal(IPAddress address)
    {
        if (address.AddressFamily == AddressFamily.InterNetworkV6) return address.IsIPv6LinkLocal;
        var bytes = address.GetAddressBytes();
        return bytes[0] == 169 && bytes[1] == 254;
    }

    private static bool IsCarrierName(string name) =>
        s_carrierPrefixes.Any(prefix => name.StartsWith(prefix, StringComparison.OrdinalIgnoreCase));
}
