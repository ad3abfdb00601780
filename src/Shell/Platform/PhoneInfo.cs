namespace GameShell.Platform;

/// <summary>The device description the platform reports; <see cref="isIpv4"/> picks the socket family.</summary>
public sealed class PhoneInfo
{
    public string? model;
    public string? systemVersion;
    public string? uid;
    public int availableMemory;
    public bool isIpv4 = true;
}
