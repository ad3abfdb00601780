using System.Buffers.Binary;
using System.Text;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// Reads and lays out the .rsrc section of a Windows executable: three levels of directories (type, name,
/// language) over data entries, strings and the data itself, offsets from the section's start.
/// </summary>
public static class ResourceSection
{
    private const uint SubdirectoryBit = 0x80000000, NameBit = 0x80000000;

    public static List<PeResource> Parse(ReadOnlySpan<byte> section, uint sectionRva)
    {
        var result = new List<PeResource>();
        var bytes = section.ToArray();
        foreach (var (type, typeDir) in Entries(bytes, 0))
        foreach (var (name, nameDir) in Entries(bytes, Subdirectory(typeDir)))
        foreach (var (language, dataEntry) in Entries(bytes, Subdirectory(nameDir)))
        {
            if ((dataEntry & SubdirectoryBit) != 0) throw new InvalidDataException("resource tree deeper than three levels");
            var at = (int)dataEntry;
            var rva = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            var codePage = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 8));
            var start = checked((int)(rva - sectionRva));
            if (start < 0 || size < 0 || start + size > bytes.Length) throw new InvalidDataException("resource data outside the section");
            result.Add(new PeResource(type, name, language.Id, bytes.AsSpan(start, size).ToArray(), codePage));
        }
        return result;
    }

    private static int Subdirectory(uint offset) =>
        (offset & SubdirectoryBit) != 0 ? (int)(offset & ~SubdirectoryBit) : throw new InvalidDataException("resource directory entry is not a directory");

    private static IEnumerable<(ResourceName Key, uint Offset)> Entries(byte[] bytes, int at)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 12));
        int ids = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 14));
        var list = new List<(ResourceName, uint)>();
        for (int i = 0; i < named + ids; i++)
        {
            int e = at + 16 + i * 8;
            uint key = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(e));
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(e + 4));
            ResourceName name;
            if ((key & NameBit) != 0)
            {
                int s = (int)(key & ~NameBit);
                int length = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(s));
                name = new ResourceName(0, Encoding.Unicode.GetString(bytes, s + 2, length * 2));
            }
            else name = ResourceName.Of((ushort)key);
            list.Add((name, offset));
        }
        return list;
    }

    /// <summary>The section's bytes for <paramref name="resources"/>, data placed for a section at <paramref name="sectionRva"/>.</summary>
    public static byte[] Build(IEnumerable<PeResource> resources, uint sectionRva)
    {
        var tree = resources
            .GroupBy(r => r.Type).OrderBy(g => g.Key)
            .Select(t => (t.Key, Names: t.GroupBy(r => r.Name).OrderBy(n => n.Key)
                .Select(n => (n.Key, Languages: n.OrderBy(r => r.Language).ToList())).ToList()))
            .ToList();

        // Sizes first: every directory, then every data entry, then the strings, then the data.
        int Directory(int entries) => 16 + entries * 8;
        int directories = Directory(tree.Count) + tree.Sum(t => Directory(t.Names.Count) + t.Names.Sum(n => Directory(n.Languages.Count)));
        int leaves = tree.Sum(t => t.Names.Sum(n => n.Languages.Count));
        var strings = tree.Select(t => t.Key).Concat(tree.SelectMany(t => t.Names.Select(n => n.Key)))
            .Where(k => k.Text != null).Select(k => k.Text!).Distinct().ToList();
        int stringsAt = directories + leaves * 16;
        var stringOffsets = new Dictionary<string, int>();
        int p = stringsAt;
        foreach (var s in strings) { stringOffsets[s] = p; p += 2 + s.Length * 2; }
        int dataAt = Align(p, 8);

        var output = new MemoryStream();
        var w = new BinaryWriter(output);
        int nextDirectory = Directory(tree.Count), nextLeaf = directories, nextData = dataAt;
        var data = new List<byte[]>();

        uint Key(ResourceName k) => k.Text != null ? NameBit | (uint)stringOffsets[k.Text] : k.Id;
        void Header(int named, int ids) { w.Write(0u); w.Write(0u); w.Write((ushort)0); w.Write((ushort)0); w.Write((ushort)named); w.Write((ushort)ids); }

        // Breadth-first: the type directory, then each type's name directory with its language directories after it.
        Header(tree.Count(t => t.Key.Text != null), tree.Count(t => t.Key.Text == null));
        foreach (var t in tree)
        {
            w.Write(Key(t.Key)); w.Write(SubdirectoryBit | (uint)nextDirectory);
            nextDirectory += Directory(t.Names.Count) + t.Names.Sum(n => Directory(n.Languages.Count));
        }
        foreach (var t in tree)
        {
            int languageDirectory = (int)output.Position + Directory(t.Names.Count);
            Header(t.Names.Count(n => n.Key.Text != null), t.Names.Count(n => n.Key.Text == null));
            foreach (var n in t.Names)
            {
                w.Write(Key(n.Key)); w.Write(SubdirectoryBit | (uint)languageDirectory);
                languageDirectory += Directory(n.Languages.Count);
            }
            foreach (var n in t.Names)
            {
                Header(0, n.Languages.Count);
                foreach (var r in n.Languages)
                {
                    w.Write((uint)r.Language); w.Write((uint)nextLeaf);
                    nextLeaf += 16;
                    data.Add(r.Data);
                }
            }
        }
        foreach (var (r, i) in tree.SelectMany(t => t.Names.SelectMany(n => n.Languages)).Select((r, i) => (r, i)))
        {
            w.Write(sectionRva + (uint)nextData); w.Write((uint)r.Data.Length); w.Write(r.CodePage); w.Write(0u);
            nextData = Align(nextData + r.Data.Length, 8);
        }
        foreach (var s in strings) { w.Write((ushort)s.Length); w.Write(Encoding.Unicode.GetBytes(s)); }
        foreach (var d in data)
        {
            w.Write(new byte[Align((int)output.Position, 8) - (int)output.Position]);
            w.Write(d);
        }
        w.Flush();
        return output.ToArray();
    }

    private static int Align(int value, int alignment) => (value + alignment - 1) / alignment * alignment;
}
