using System.Net;

namespace EngineCore;

/// <summary>What the reachability probe needs to know of one network interface.</summary>
internal sealed record NetworkInterfaceFacts(
    string Name, bool IsUp, bool IsLoopback, IReadOnlyList<IPAddress> UnicastAddresses, bool HasGateway);
