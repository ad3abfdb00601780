using System.Buffers.Binary;

namespace GameShell.Engine.Assets;

/// <summary>
/// Where the data of each uncompressed ("stored") entry of a zip archive lies, read from its central directory
/// and local headers, so such an entry can be used in place rather than copied out.
/// </summary>
internal static class ZipStoredEntries
{
    private const uint EndSignature = 0x06054b50, CentralSignature = 0x02014b50, LocalSignature = 0x04034b50;

    /// <summary>Entry name to (data offset, length) for every stored entry; empty when the archive cannot be read this way.</summary>
    public static Dictionary<string, (int Offset, int Length)> Find(ReadOnlySpan<byte> zip)
    {
        var found = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        int end = FindEnd(zip);
        if (end < 0) return found;
        int count = BinaryPrimitives.ReadUInt16LittleEndian(zip[(end + 10)..]);
        long at = BinaryPrimitives.ReadUInt32LittleEndian(zip[(end + 16)..]);
        for (int i = 0; i < count; i++)
        {
            if (at + 46 > zip.Length || BinaryPrimitives.ReadUInt32LittleEndian(zip[(int)at..]) != CentralSignature) return new(StringComparer.Ordinal);
            var c = zip[(int)at..];
            int method = BinaryPrimitives.ReadUInt16LittleEndian(c[10..]);
            uint packed = BinaryPrimitives.ReadUInt32LittleEndian(c[20..]), size = BinaryPrimitives.ReadUInt32LittleEndian(c[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(c[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(c[30..]), commentLength = BinaryPrimitives.ReadUInt16LittleEndian(c[32..]);
            long local = BinaryPrimitives.ReadUInt32LittleEndian(c[42..]);
            if (46 + nameLength > c.Length) return new(StringComparer.Ordinal);
            var name = System.Text.Encoding.UTF8.GetString(c.Slice(46, nameLength));
            at += 46 + nameLength + extraLength + commentLength;
            // Sizes of 0xFFFFFFFF mean the real ones are in a zip64 field: such entries are left to be copied out.
            if (method != 0 || packed != size || size == uint.MaxValue || local + 30 > zip.Length) continue;
            var l = zip[(int)local..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(l) != LocalSignature) continue;
            long data = local + 30 + BinaryPrimitives.ReadUInt16LittleEndian(l[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(l[28..]);
            if (data + size > zip.Length) continue;
            found[name] = ((int)data, (int)size);
        }
        return found;
    }

    private static int FindEnd(ReadOnlySpan<byte> zip)
    {
        // The end record is 22 bytes plus a comment of up to 65,535.
        for (int i = zip.Length - 22; i >= 0 && i >= zip.Length - 22 - 65535; i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip[i..]) == EndSignature) return i;
        return -1;
    }
}
