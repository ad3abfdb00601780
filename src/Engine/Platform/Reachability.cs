using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace GameShell.Engine.Platform;

/// <summary>
/// The device's internet reachability, read from the machine's network interfaces: a local network when an
/// interface that is up has a routable address, carrier data when only a mobile-data link has one.
/// Tests set <see cref="Override"/>.
/// </summary>
public static class Reachability
{
    private static readonly string[] CarrierNamePrefixes = ["ppp", "wwan", "rmnet", "ccmni"];

    /// <summary>When set, reported instead of what the interfaces say.</summary>
    public static ReachabilityKind? Override { get => _override.Value; set => _override.Value = value; }

    private static readonly GameShell.Engine.Core.RuntimeLocal<ReachabilityKind?> _override = new((ReachabilityKind?)null);

    public static ReachabilityKind Current => Override ?? Classify(ReadLinks());

    internal static ReachabilityKind Classify(IEnumerable<ReachabilityLink> links)
    {
        var usable = links.Where(l => l.IsUp && l.HasRoutableAddress && l.Type != NetworkInterfaceType.Loopback).ToArray();
        if (usable.Length == 0) return ReachabilityKind.NotReachable;
        return usable.All(IsCarrier) ? ReachabilityKind.CarrierData : ReachabilityKind.LocalNetwork;
    }

    private static bool IsCarrier(ReachabilityLink l) =>
        l.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
        || CarrierNamePrefixes.Any(p => l.Name.StartsWith(p, StringComparison.OrdinalIgnoreCase));

    private static IEnumerable<ReachabilityLink> ReadLinks()
    {
        NetworkInterface[] nics;
        try { nics = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException e)
        {
            EngineLog.Warning($"network interfaces cannot be read: {e.Message}");
            return [];
        }
        return nics.Select(n => new ReachabilityLink(n.Name, n.NetworkInterfaceType, n.OperationalStatus == OperationalStatus.Up,
            n.GetIPProperties().UnicastAddresses.Any(a => IsRoutable(a.Address))));
    }

    private static bool IsRoutable(IPAddress a) => a.AddressFamily switch
    {
        AddressFamily.InterNetwork => !IPAddress.IsLoopback(a) && !(a.GetAddressBytes() is [169, 254, ..]),
        AddressFamily.InterNetworkV6 => !IPAddress.IsLoopback(a) && !a.IsIPv6LinkLocal,
        _ => false,
    };
}
