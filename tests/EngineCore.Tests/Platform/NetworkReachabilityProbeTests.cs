using System.Net;

namespace EngineCore.Tests;

public sealed class NetworkReachabilityProbeTests
{
    [Theory]
    [InlineData("none", NetworkReachability.NotReachable)]
    [InlineData(" Carrier ", NetworkReachability.ReachableViaCarrierDataNetwork)]
    [InlineData("LAN", NetworkReachability.ReachableViaLocalAreaNetwork)]
    [InlineData("wifi", null)]
    [InlineData("2", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Overrides_parse_from_three_words(string? text, NetworkReachability? expected) =>
        Assert.Equal(expected, NetworkReachabilityProbe.ParseOverride(text!));

    private static readonly Dictionary<string, (NetworkInterfaceFacts[] Nics, NetworkReachability Expected)> s_cases = new()
    {
        ["nothing"] = ([], NetworkReachability.NotReachable),
        ["loopback only"] = ([Nic("lo", "127.0.0.1", gateway: false, loopback: true)], NetworkReachability.NotReachable),
        ["down"] = ([Nic("eth0", "192.0.2.5", gateway: true, up: false)], NetworkReachability.NotReachable),
        ["link-local only"] = ([Nic("eth0", "169.254.3.4", gateway: false), Nic("wlan0", "fe80::1", gateway: false)], NetworkReachability.NotReachable),
        ["no address"] = ([Nic("eth0", null, gateway: true)], NetworkReachability.NotReachable),
        ["wired with gateway"] = ([Nic("eth0", "192.0.2.5", gateway: true)], NetworkReachability.ReachableViaLocalAreaNetwork),
        ["routable address, no gateway"] = ([Nic("wlan0", "2001:db8::5", gateway: false)], NetworkReachability.ReachableViaLocalAreaNetwork),
        ["link-local with gateway"] = ([Nic("wlan0", "fe80::2", gateway: true)], NetworkReachability.ReachableViaLocalAreaNetwork),
        ["mobile data"] = ([Nic("rmnet_data0", "10.1.2.3", gateway: true)], NetworkReachability.ReachableViaCarrierDataNetwork),
        ["modem"] = ([Nic("wwan0", "198.51.100.7", gateway: true), Nic("lo", "::1", gateway: false, loopback: true)], NetworkReachability.ReachableViaCarrierDataNetwork),
        ["wifi beats mobile data"] = ([Nic("ppp0", "198.51.100.7", gateway: true), Nic("wlan0", "192.0.2.9", gateway: true)], NetworkReachability.ReachableViaLocalAreaNetwork),
    };

    public static TheoryData<string> Cases => [.. s_cases.Keys];

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interfaces_classify_by_state_addresses_and_name(string what)
    {
        var (nics, expected) = s_cases[what];
        Assert.Equal(expected, NetworkReachabilityProbe.Classify(nics));
    }

    [Fact]
    public void Detection_on_this_machine_answers_without_throwing() =>
        Assert.True(Enum.IsDefined(NetworkReachabilityProbe.Detect()));

    private static NetworkInterfaceFacts Nic(string name, string? address, bool gateway, bool up = true, bool loopback = false) =>
        new(name, up, loopback, address is null ? [] : [IPAddress.Parse(address)], gateway);
}
