/*
 * Checks how a list of network interfaces is reduced to one kind of reachability, and that a set
 * override is returned in place of the machine's own state. The table describes machines as short
 * strings, which the theory turns into ReachabilityLink values for Classify.
 */
using GameShell.Engine.Platform;
using T = System.Net.NetworkInformation.NetworkInterfaceType;

namespace GameShell.Engine.Tests.Platform;

public sealed class ReachabilityTests
{
    // Each interface is name:type; "down " in front means it is not up, "~" behind that it has no routable address.
    public static TheoryData<string, ReachabilityKind> Machines => new()
    {
        { "", ReachabilityKind.NotReachable },
        { "lo:Loopback", ReachabilityKind.NotReachable },
        { "down eth0:Ethernet", ReachabilityKind.NotReachable },
        { "eth0:Ethernet~", ReachabilityKind.NotReachable },
        { "lo:Loopback eth0:Ethernet", ReachabilityKind.LocalNetwork },
        { "wlan0:Wireless80211", ReachabilityKind.LocalNetwork },
        { "ppp0:Ppp", ReachabilityKind.CarrierData },
        { "wwan0:Unknown", ReachabilityKind.CarrierData },
        { "wwan0:Unknown wlan0:Wireless80211", ReachabilityKind.LocalNetwork },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void TheUsableInterfacesDecide(string machine, ReachabilityKind expected)
    {
        // "down " becomes "-" first, since splitting at spaces would otherwise part it from its
        // interface. An empty machine yields no links at all.
        var links = machine.Replace("down ", "-").Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(d =>
        {
            var parts = d.TrimStart('-').TrimEnd('~').Split(':');
            // Both flags are read from the untrimmed text: "eth0:Ethernet~" gives an interface
            // that is up but has no routable address.
            return new ReachabilityLink(parts[0], Enum.Parse<T>(parts[1]), !d.StartsWith('-'), !d.EndsWith('~'));
        });
        Assert.Equal(expected, Reachability.Classify(links));
    }

    [Fact]
    public void AnOverrideWinsOverTheMachine()
    {
        try
        {
            // The override is static and would outlast this test, hence the finally that sets it
            // back to null.
            Reachability.Override = ReachabilityKind.NotReachable;
            Assert.Equal(ReachabilityKind.NotReachable, Reachability.Current);
            Reachability.Override = ReachabilityKind.CarrierData;
            Assert.Equal(ReachabilityKind.CarrierData, Reachability.Current);
        }
        finally { Reachability.Override = null; }
    }
}
