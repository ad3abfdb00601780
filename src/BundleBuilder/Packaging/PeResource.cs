namespace GameShell.BundleBuilder.Packaging;

/// <summary>One leaf of a Windows executable's resource tree: type, name, language and the data.</summary>
public sealed record PeResource(ResourceName Type, ResourceName Name, ushort Language, byte[] Data, uint CodePage = 0)
{
    public const ushort Icon = 3, GroupIcon = 14, Version = 16;
}
