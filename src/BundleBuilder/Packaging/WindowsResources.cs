using System.Buffers.Binary;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// Gives a Windows app host the game's icon and version information and makes it a windowed program: every icon
/// and version resource it had is replaced, anything else it carries (its manifest) is kept.
/// </summary>
public static class WindowsResources
{
    public const ushort IconGroupId = 1;
    private const ushort WindowedSubsystem = 2;

    public static byte[] Apply(byte[] appHost, GameSettings game, IconImages icons, string exeName)
    {
        var image = new PeImage(appHost);
        var kept = image.ReadResources().Where(r => r.Type.Text != null || r.Type.Id is not (PeResource.Icon or PeResource.GroupIcon or PeResource.Version));
        var resources = kept.ToList();
        // Icon files (and the group that lists them) stop at 256 pixels, which they write as 0.
        var images = icons.Pngs.Where(p => p.Key <= 256).ToList();
        var group = new byte[6 + images.Count * 14];
        BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(group.AsSpan(4), (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var entry = group.AsSpan(6 + i * 14);
            entry[0] = entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[12..], (ushort)(i + 1));
            resources.Add(new PeResource(ResourceName.Of(PeResource.Icon), ResourceName.Of((ushort)(i + 1)), VersionResource.Language, png));
        }
        resources.Add(new PeResource(ResourceName.Of(PeResource.GroupIcon), ResourceName.Of(IconGroupId), VersionResource.Language, group));
        resources.Add(new PeResource(ResourceName.Of(PeResource.Version), ResourceName.Of(1), VersionResource.Language, VersionResource.Build(game, exeName)));
        image.WriteResources(resources);
        image.Subsystem = WindowedSubsystem;
        image.UpdateChecksum();
        return image.Bytes;
    }
}
