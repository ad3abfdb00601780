namespace GameShell.Platform;

/// <summary>The device description the platform SDK reports; scripts read and set every field.</summary>
public sealed class PhoneInfo
{
    public string? model;
    public string? systemVersion;
    public string? uid;
    /// <summary>Available memory as the device reports it.</summary>
    public int availableMemory;
    /// <summary>False makes the socket connection open IPv6 sockets.</summary>
    public bool isIpv4 = true;
}
