using System.Net.NetworkInformation;

namespace GameShell.Engine.Platform;

/// <summary>What reachability needs to know of one network interface.</summary>
internal sealed record ReachabilityLink(string Name, NetworkInterfaceType Type, bool IsUp, bool HasRoutableAddress);
