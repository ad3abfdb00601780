using System.Buffers.Binary;
using System.Text;

namespace GameShell.EndToEnd.Tests;

/// <summary>A reader of a Windows executable's resource section and version block, written from the format, for checking what the builder wrote.</summary>
public static class TestResources
{
    public sealed record Resource(int Type, int Name, byte[] Data);

    public static List<Resource> Read(byte[] section, uint rva)
    {
        var result = new List<Resource>();
        foreach (var (type, t) in Entries(section, 0))
        foreach (var (name, n) in Entries(section, (int)(t & 0x7FFFFFFF)))
        foreach (var (_, leaf) in Entries(section, (int)(n & 0x7FFFFFFF)))
        {
            var dataRva = BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan((int)leaf));
            var size = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan((int)leaf + 4));
            result.Add(new Resource(type, name, section.AsSpan((int)(dataRva - rva), size).ToArray()));
        }
        return result;
    }

    private static IEnumerable<(int Id, uint Offset)> Entries(byte[] s, int at)
    {
        int count = BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at + 12)) + BinaryPrimitives.ReadUInt16LittleEndian(s.AsSpan(at + 14));
        for (int i = 0; i < count; i++)
            yield return ((int)BinaryPrimitives.ReadUInt32LittleEndian(s.AsSpan(at + 16 + i * 8)), BinaryPrimitives.ReadUInt32LittleEndian(s.AsSpan(at + 20 + i * 8)));
    }

    /// <summary>The text values of a VS_VERSIONINFO block, and its fixed file version.</summary>
    public static Dictionary<string, string> VersionStrings(byte[] block, out (int, int, int, int) fileVersion)
    {
        var strings = new Dictionary<string, string>();
        var root = Block(block, 0);
        Assert.Equal("VS_VERSION_INFO", root.Key);
        Assert.Equal(0xFEEF04BDu, BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(root.ValueAt)));
        uint ms = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(root.ValueAt + 8)), ls = BinaryPrimitives.ReadUInt32LittleEndian(block.AsSpan(root.ValueAt + 12));
        fileVersion = ((int)(ms >> 16), (int)(ms & 0xFFFF), (int)(ls >> 16), (int)(ls & 0xFFFF));
        foreach (var info in Children(block, root))
            if (info.Key == "StringFileInfo")
                foreach (var table in Children(block, info))
                foreach (var s in Children(block, table))
                    strings[s.Key] = Encoding.Unicode.GetString(block, s.ValueAt, s.ValueLength * 2).TrimEnd('\0');
        return strings;
    }

    private sealed record VersionBlock(int At, int Length, int ValueLength, int Type, string Key, int ValueAt, int ChildrenAt);

    private static VersionBlock Block(byte[] b, int at)
    {
        int length = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at)), valueLength = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 2));
        int type = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at + 4));
        int end = at + 6;
        while (BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(end)) != 0) end += 2;
        var key = Encoding.Unicode.GetString(b, at + 6, end - at - 6);
        int valueAt = Align(end + 2);
        int valueBytes = type == 1 ? valueLength * 2 : valueLength;
        return new VersionBlock(at, length, valueLength, type, key, valueAt, Align(valueAt + valueBytes));
    }

    private static IEnumerable<VersionBlock> Children(byte[] b, VersionBlock parent)
    {
        for (int p = parent.ChildrenAt; p < parent.At + parent.Length; )
        {
            var child = Block(b, p);
            yield return child;
            p = Align(p + child.Length);
        }
    }

    private static int Align(int p) => (p + 3) & ~3;
}
