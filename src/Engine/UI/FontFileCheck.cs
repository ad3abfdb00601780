using System.Buffers.Binary;

namespace GameShell.Engine.UI;

/// <summary>
/// Checks that a font file's face directory and tables lie inside the file before the outline library reads
/// it. The library follows the offsets it finds without bounds checks, so a cut or damaged file would make it
/// read past the end of the bytes; here such a file becomes an error that names it and says what is wrong.
/// </summary>
internal static class FontFileCheck
{
    private const uint Collection = 0x74746366; // "ttcf"
    private static readonly uint[] Outlines = [0x00010000, 0x74727565 /* "true" */, 0x4F54544F /* "OTTO" */];
    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>The byte offset of face <paramref name="index"/> (0 for a single-face file) once its tables check out.</summary>
    public static int FaceOffset(ReadOnlySpan<byte> data, int index, string name)
    {
        if (data.Length < 12) throw Bad(name, $"the file is only {data.Length} bytes long");
        int offset = 0;
        uint tag = U32(data, 0);
        if (tag == Collection)
        {
            long faces = U32(data, 8);
            if (12 + faces * 4 > data.Length) throw Bad(name, "the file is cut short inside its list of faces");
            if (index < 0 || index >= faces) throw Bad(name, $"it is a collection of {faces} faces and has no face {index}");
            long at = U32(data, 12 + index * 4);
            if (at + 12 > data.Length) throw Bad(name, $"the file is cut short before face {index}");
            offset = (int)at;
            tag = U32(data, offset);
        }
        else if (index != 0) throw Bad(name, $"it holds a single face and has no face {index}");
        if (Array.IndexOf(Outlines, tag) < 0) throw Bad(name, "it is not a TrueType or OpenType font");
        CheckTables(data, offset, name);
        return offset;
    }

    private static void CheckTables(ReadOnlySpan<byte> data, int offset, string name)
    {
        int count = U16(data, offset + 4);
        if (offset + 12L + count * 16L > data.Length) throw Bad(name, "the file is cut short inside its table directory");
        var tables = new Dictionary<string, (int Offset, int Length)>(count);
        for (int i = 0; i < count; i++)
        {
            int rec = offset + 12 + i * 16;
            var tag = string.Create(4, U32(data, rec), (s, v) => { for (int k = 0; k < 4; k++) s[k] = (char)(byte)(v >> (24 - 8 * k)); });
            long at = U32(data, rec + 8), length = U32(data, rec + 12);
            if (at + length > data.Length)
                throw Bad(name, $"the file is cut short: its '{tag.TrimEnd()}' table ends at byte {at + length:N0} of a {data.Length:N0}-byte file");
            tables.TryAdd(tag, ((int)at, (int)length));
        }
        foreach (var t in Required)
            if (!tables.ContainsKey(t)) throw Bad(name, $"it has no '{t}' table");
        var head = Need(tables, "head", 54, name);
        var hhea = Need(tables, "hhea", 36, name);
        var maxp = Need(tables, "maxp", 6, name);
        if (U16(data, head.Offset + 18) == 0) throw Bad(name, "its units per em are zero");
        int metrics = U16(data, hhea.Offset + 34);
        if (metrics == 0 || tables["hmtx"].Length < metrics * 4) throw Bad(name, "its 'hmtx' table is shorter than its glyph metrics count");
        CheckCharacterMaps(data, tables["cmap"], name);
        if (tables.ContainsKey("glyf") && tables.ContainsKey("loca"))
            CheckGlyphLocations(data, tables["loca"], tables["glyf"].Length, U16(data, maxp.Offset + 4), BinaryPrimitives.ReadInt16BigEndian(data[(head.Offset + 50)..]) != 0, name);
        else if (!tables.ContainsKey("CFF ")) throw Bad(name, "it has no TrueType ('glyf') or CFF outlines");
    }

    // Glyph outlines are found through 'loca': every entry must point inside 'glyf'.
    private static void CheckGlyphLocations(ReadOnlySpan<byte> data, (int Offset, int Length) loca, int glyfLength, int glyphs, bool longOffsets, string name)
    {
        int entry = longOffsets ? 4 : 2;
        if (loca.Length < (glyphs + 1) * entry) throw Bad(name, "its 'loca' table is shorter than its glyph count");
        for (int g = 0; g <= glyphs; g++)
        {
            long at = longOffsets ? U32(data, loca.Offset + g * 4) : U16(data, loca.Offset + g * 2) * 2L;
            if (at > glyfLength) throw Bad(name, $"glyph {g} lies outside its 'glyf' table");
        }
    }

    // Characters are looked up through 'cmap': its encoding records and the sized part of every map they point to must lie inside it.
    private static void CheckCharacterMaps(ReadOnlySpan<byte> data, (int Offset, int Length) cmap, string name)
    {
        var table = data.Slice(cmap.Offset, cmap.Length);
        if (table.Length < 4) throw Bad(name, "its 'cmap' table is too short");
        int records = U16(table, 2);
        if (4 + records * 8 > table.Length) throw Bad(name, "its 'cmap' table is shorter than its list of character maps");
        for (int i = 0; i < records; i++)
        {
            long at = U32(table, 4 + i * 8 + 4);
            if (at + 4 > table.Length) throw Bad(name, $"character map {i} lies outside its 'cmap' table");
            var map = table[(int)at..];
            long size = U16(map, 0) switch
            {
                0 => 262,
                4 => map.Length < 8 ? long.MaxValue : 16 + U16(map, 6) * 4L,
                6 => map.Length < 10 ? long.MaxValue : 10 + U16(map, 8) * 2L,
                12 or 13 => map.Length < 16 ? long.MaxValue : 16 + U32(map, 12) * 12L,
                _ => 0, // kinds the outline library never reads
            };
            if (size > map.Length) throw Bad(name, $"character map {i} runs past the end of its 'cmap' table");
        }
    }

    private static (int Offset, int Length) Need(Dictionary<string, (int Offset, int Length)> tables, string tag, int length, string name)
    {
        var t = tables[tag];
        if (t.Length < length) throw Bad(name, $"its '{tag}' table is too short");
        return t;
    }

    public static InvalidDataException Bad(string name, string why) => new($"Font '{name}' cannot be used: {why}.");

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
