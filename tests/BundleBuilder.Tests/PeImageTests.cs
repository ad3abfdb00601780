using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using GameShell.BundleBuilder.Packaging;

namespace GameShell.BundleBuilder.Tests;

/// <summary>
/// Replacing a Windows executable's resources: the section grows with every header that describes it kept true (as
/// the runtime's own PE reader sees them), resources it keeps come back as they were, and an image it cannot change
/// safely is refused.
/// </summary>
public sealed class PeImageTests
{
    private const uint TextRva = 0x1000, ResourceRva = 0x2000;

    private static readonly PeResource Manifest = new(ResourceName.Of(24), ResourceName.Of(1), 0x409, "<assembly/>"u8.ToArray());
    private static readonly PeResource Named = new(new ResourceName(0, "CUSTOM"), new ResourceName(0, "ALPHA"), 0, [1, 2, 3]);

    /// <summary>A minimal 64-bit image: .text then .rsrc (or the other way round), each one file-alignment long.</summary>
    private static byte[] Image(IEnumerable<PeResource> resources, bool resourcesLast = true, bool signed = false)
    {
        uint resourceRva = resourcesLast ? ResourceRva : TextRva, textRva = resourcesLast ? TextRva : ResourceRva;
        var rsrc = ResourceSection.Build(resources, resourceRva);
        Assert.True(rsrc.Length <= 0x200);
        var bytes = new byte[0x600];
        "MZ"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(0x3C), 0x40);
        "PE\0\0"u8.CopyTo(bytes.AsSpan(0x40));
        var coff = bytes.AsSpan(0x44);
        BinaryPrimitives.WriteUInt16LittleEndian(coff, 0x8664);
        BinaryPrimitives.WriteUInt16LittleEndian(coff[2..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(coff[16..], 240);
        BinaryPrimitives.WriteUInt16LittleEndian(coff[18..], 0x22);
        var opt = bytes.AsSpan(0x58);
        BinaryPrimitives.WriteUInt16LittleEndian(opt, 0x20B);
        BinaryPrimitives.WriteUInt32LittleEndian(opt[8..], 0x200); // initialised data
        BinaryPrimitives.WriteUInt32LittleEndian(opt[32..], 0x1000);
        BinaryPrimitives.WriteUInt32LittleEndian(opt[36..], 0x200);
        BinaryPrimitives.WriteUInt32LittleEndian(opt[56..], 0x3000);
        BinaryPrimitives.WriteUInt32LittleEndian(opt[60..], 0x200);
        BinaryPrimitives.WriteUInt16LittleEndian(opt[68..], 3);
        BinaryPrimitives.WriteUInt32LittleEndian(opt[108..], 16);
        BinaryPrimitives.WriteUInt32LittleEndian(opt[(112 + 2 * 8)..], resourceRva);
        BinaryPrimitives.WriteUInt32LittleEndian(opt[(112 + 2 * 8 + 4)..], (uint)rsrc.Length);
        if (signed) BinaryPrimitives.WriteUInt32LittleEndian(opt[(112 + 4 * 8)..], 0x600);
        void Section(int index, string name, uint rva, uint raw, uint virtualSize)
        {
            var h = bytes.AsSpan(0x58 + 240 + index * 40);
            System.Text.Encoding.ASCII.GetBytes(name).CopyTo(h);
            BinaryPrimitives.WriteUInt32LittleEndian(h[8..], virtualSize);
            BinaryPrimitives.WriteUInt32LittleEndian(h[12..], rva);
            BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 0x200);
            BinaryPrimitives.WriteUInt32LittleEndian(h[20..], raw);
        }
        uint resourceRaw = resourcesLast ? 0x400u : 0x200u, textRaw = resourcesLast ? 0x200u : 0x400u;
        Section(0, ".text", textRva, textRaw, 0x10);
        Section(1, ".rsrc", resourceRva, resourceRaw, (uint)rsrc.Length);
        rsrc.CopyTo(bytes, resourceRaw);
        return bytes;
    }

    [Fact]
    public void GrownResourcesKeepEveryHeaderTrueAndTheOthersAsTheyWere()
    {
        var icon = new byte[5000];
        new Random(3).NextBytes(icon);
        var image = new PeImage(Image([Manifest, Named]));
        var kept = image.ReadResources();
        Assert.Equal([Named.Type, Manifest.Type], kept.Select(r => r.Type));
        image.WriteResources([.. kept, new PeResource(ResourceName.Of(PeResource.Icon), ResourceName.Of(1), 0x409, icon)]);
        image.Subsystem = 2;
        image.UpdateChecksum();

        using var pe = new PEReader(new MemoryStream(image.Bytes));
        var header = pe.PEHeaders.PEHeader!;
        var section = pe.PEHeaders.SectionHeaders.Single(s => s.Name == ".rsrc");
        Assert.Equal(Subsystem.WindowsGui, header.Subsystem);
        Assert.Equal((int)ResourceRva, header.ResourceTableDirectory.RelativeVirtualAddress);
        Assert.Equal(section.VirtualSize, header.ResourceTableDirectory.Size);
        Assert.True(section.VirtualSize > icon.Length);
        Assert.Equal(0, section.SizeOfRawData % 0x200);
        Assert.Equal(image.Bytes.Length, section.PointerToRawData + section.SizeOfRawData);
        Assert.Equal((int)((ResourceRva + section.VirtualSize + 0xFFF) & ~0xFFFu), header.SizeOfImage);
        Assert.Equal(section.SizeOfRawData, header.SizeOfInitializedData);
        Assert.Equal(Checksum(image.Bytes), header.CheckSum);

        var again = new PeImage(image.Bytes).ReadResources();
        Assert.Equal(3, again.Count);
        Assert.Equal(Named.Data, again.Single(r => r.Name.Text == "ALPHA").Data);
        Assert.Equal(Manifest.Data, again.Single(r => r.Type.Id == 24).Data);
        Assert.Equal(icon, again.Single(r => r.Type.Id == PeResource.Icon).Data);
    }

    [Theory]
    [InlineData(false, false, "not the last section")]
    [InlineData(true, true, "signed")]
    public void AnImageWhoseResourcesCannotGrowSafelyIsRefused(bool resourcesLast, bool signed, string reason)
    {
        var image = new PeImage(Image([Manifest], resourcesLast, signed));
        var e = Assert.Throws<InvalidDataException>(() => image.WriteResources([Manifest, Named]));
        Assert.Contains(reason, e.Message);
    }

    /// <summary>The image checksum: 16-bit one's-complement-style sum of the file with the field itself as 0, plus the length.</summary>
    private static uint Checksum(byte[] file)
    {
        var copy = (byte[])file.Clone();
        int field = BinaryPrimitives.ReadInt32LittleEndian(copy.AsSpan(0x3C)) + 24 + 64;
        copy.AsSpan(field, 4).Clear();
        long sum = 0;
        for (int i = 0; i < copy.Length; i += 2)
        {
            sum += i + 1 < copy.Length ? BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(i)) : copy[i];
            sum = (sum & 0xFFFF) + (sum >> 16);
        }
        return (uint)(((sum & 0xFFFF) + (sum >> 16)) + copy.Length);
    }
}
