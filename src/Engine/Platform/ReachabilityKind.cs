namespace GameShell.Engine.Platform;

/// <summary>How the device reaches the internet.</summary>
public enum ReachabilityKind
{
    NotReachable,
    /// <summary>Through a mobile carrier's data network.</summary>
    CarrierData,
    /// <summary>Through a local network (wired or wireless).</summary>
    LocalNetwork,
}
