using System.Buffers.Binary;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// A 64-bit Windows executable whose resources and subsystem can be replaced on any system. The resource section
/// must be the image's last section (as in the .NET app host), so it can grow without moving anything after it.
/// </summary>
public sealed class PeImage
{
    private const int ResourceDirectory = 2, CertificateDirectory = 4;
    private byte[] _bytes;
    private readonly int _optionalHeader, _sectionHeaders, _sectionCount;

    public PeImage(byte[] bytes)
    {
        _bytes = bytes;
        if (bytes.Length < 0x40 || bytes[0] != 'M' || bytes[1] != 'Z') throw new InvalidDataException("not a Windows executable (no MZ header)");
        int pe = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
        if (pe < 0 || pe + 24 > bytes.Length || !bytes.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8)) throw new InvalidDataException("not a PE image");
        _sectionCount = U16(pe + 6);
        _optionalHeader = pe + 24;
        if (U16(_optionalHeader) != 0x20B) throw new InvalidDataException("not a 64-bit PE image");
        _sectionHeaders = _optionalHeader + U16(pe + 20);
    }

    public byte[] Bytes => _bytes;

    /// <summary>2 for a windowed program (no console opens with it), 3 for a console one.</summary>
    public ushort Subsystem
    {
        get => U16(_optionalHeader + 68);
        set => BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(_optionalHeader + 68), value);
    }

    public List<PeResource> ReadResources()
    {
        var (rva, size) = Directory(ResourceDirectory);
        if (rva == 0) return [];
        var section = ResourceSectionHeader();
        int raw = (int)U32(section + 20);
        return ResourceSection.Parse(_bytes.AsSpan(raw + (int)(rva - U32(section + 12)), (int)size), rva);
    }

    /// <summary>Writes <paramref name="resources"/> as the whole resource section and fixes every size and the checksum.</summary>
    public void WriteResources(IEnumerable<PeResource> resources)
    {
        if (Directory(CertificateDirectory).Rva != 0) throw new InvalidDataException("the executable is signed; its resources cannot be changed");
        int section = ResourceSectionHeader();
        uint virtualAddress = U32(section + 12), oldRawSize = U32(section + 16), rawPointer = U32(section + 20);
        for (int i = 0; i < _sectionCount; i++)
        {
            int other = _sectionHeaders + i * 40;
            if (other != section && (U32(other + 12) > virtualAddress || U32(other + 20) > rawPointer))
                throw new InvalidDataException("the resource section is not the last section of the executable");
        }
        if (rawPointer + oldRawSize != _bytes.Length) throw new InvalidDataException("the executable has data after its last section");

        uint fileAlignment = U32(_optionalHeader + 36), sectionAlignment = U32(_optionalHeader + 32);
        var data = ResourceSection.Build(resources, virtualAddress);
        uint rawSize = Align((uint)data.Length, fileAlignment);
        var bytes = new byte[rawPointer + rawSize];
        _bytes.AsSpan(0, (int)rawPointer).CopyTo(bytes);
        data.CopyTo(bytes, rawPointer);
        _bytes = bytes;

        Put(section + 8, (uint)data.Length); // virtual size
        Put(section + 16, rawSize);
        Put(_optionalHeader + 8, U32(_optionalHeader + 8) - oldRawSize + rawSize); // size of initialised data
        Put(_optionalHeader + 56, Align(virtualAddress + (uint)data.Length, sectionAlignment)); // size of image
        Put(DirectoryEntry(ResourceDirectory) + 4, (uint)data.Length);
    }

    /// <summary>The image checksum as Windows computes it (a 16-bit folded sum of the file plus its length).</summary>
    public void UpdateChecksum()
    {
        int at = _optionalHeader + 64;
        Put(at, 0);
        ulong sum = 0;
        for (int i = 0; i + 1 < _bytes.Length; i += 2)
        {
            sum += BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(i));
            sum = (sum & 0xFFFF) + (sum >> 16);
        }
        if ((_bytes.Length & 1) != 0) sum += _bytes[^1];
        sum = (sum & 0xFFFF) + (sum >> 16);
        sum = (sum & 0xFFFF) + (sum >> 16);
        Put(at, (uint)(sum + (ulong)_bytes.Length));
    }

    private int ResourceSectionHeader()
    {
        var (rva, _) = Directory(ResourceDirectory);
        for (int i = 0; i < _sectionCount; i++)
        {
            int header = _sectionHeaders + i * 40;
            uint start = U32(header + 12), size = Math.Max(U32(header + 8), U32(header + 16));
            if (rva >= start && rva < start + size) return header;
        }
        throw new InvalidDataException("the executable has no resource section");
    }

    private int DirectoryEntry(int index) => _optionalHeader + 112 + index * 8;

    private (uint Rva, uint Size) Directory(int index) => (U32(DirectoryEntry(index)), U32(DirectoryEntry(index) + 4));

    private ushort U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(at));

    private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(_bytes.AsSpan(at));

    private void Put(int at, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(at), value);

    private static uint Align(uint value, uint alignment) => (value + alignment - 1) / alignment * alignment;
}
