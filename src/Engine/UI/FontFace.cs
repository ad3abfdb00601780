using System.Buffers.Binary;

namespace GameShell.Engine.UI;

/// <summary>
/// One TrueType font file: the character map, horizontal metrics and glyph outlines (simple and composite),
/// read straight from the file bytes on request.
/// </summary>
internal sealed class FontFace
{
    private readonly ReadOnlyMemory<byte> _data;
    private readonly int _glyf;
    private readonly int _loca;
    private readonly int _hmtx;
    private readonly int _cmap;
    private readonly int _cmapFormat;
    private readonly bool _longLoca;
    private readonly int _numGlyphs;
    private readonly int _numHMetrics;

    public FontFace(ReadOnlyMemory<byte> data, string name)
    {
        _data = data;
        Name = name;
        if (data.Length < 12) throw Bad("the file is too short");
        uint tag = U32(0);
        if (tag == 0x4F54544F) throw Bad("it holds PostScript outlines (CFF), which are not supported; use a TrueType font");
        if (tag != 0x00010000 && tag != 0x74727565) throw Bad("it is not a TrueType font file");
        int head = Table("head"), hhea = Table("hhea"), maxp = Table("maxp");
        _hmtx = Table("hmtx");
        _loca = Table("loca");
        _glyf = Table("glyf");
        UnitsPerEm = U16(head + 18);
        _longLoca = S16(head + 50) != 0;
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        _numGlyphs = U16(maxp + 4);
        (_cmap, _cmapFormat) = FindCharacterMap(Table("cmap"));
        if (UnitsPerEm == 0) throw Bad("its units per em are zero");
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>The glyph index of a character, 0 when the face lacks it.</summary>
    public int GlyphIndex(int codepoint) => _cmapFormat switch
    {
        4 => codepoint > 0xFFFF ? 0 : LookupFormat4(codepoint),
        12 => LookupFormat12(codepoint),
        _ => 0,
    };

    public int AdvanceWidth(int glyph)
    {
        int i = System.Math.Min(glyph, _numHMetrics - 1);
        return U16(_hmtx + i * 4);
    }

    /// <summary>Appends the glyph's closed contours in font units: each contour is a list of on-curve and control points.</summary>
    public void Outline(int glyph, GlyphOutline outline) => AppendGlyph(glyph, outline, 1, 0, 0, 1, 0, 0, 0);

    private void AppendGlyph(int glyph, GlyphOutline outline, float a, float b, float c, float d, float dx, float dy, int depth)
    {
        if (glyph < 0 || glyph >= _numGlyphs || depth > 8) return;
        int start = GlyphOffset(glyph), end = GlyphOffset(glyph + 1);
        if (end <= start) return; // no outline (a space)
        int p = _glyf + start;
        int contours = S16(p);
        if (contours >= 0) AppendSimple(p, contours, outline, a, b, c, d, dx, dy);
        else AppendComposite(p + 10, outline, a, b, c, d, dx, dy, depth);
    }

    private void AppendSimple(int p, int contours, GlyphOutline outline, float a, float b, float c, float d, float dx, float dy)
    {
        int ends = p + 10;
        int points = contours == 0 ? 0 : U16(ends + (contours - 1) * 2) + 1;
        int q = ends + contours * 2;
        q += 2 + U16(q); // skip the hinting instructions
        var data = _data.Span;
        Span<byte> flags = points <= 4096 ? stackalloc byte[points] : new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = data[q++];
            flags[i++] = f;
            if ((f & 8) != 0)
                for (int r = data[q++]; r > 0 && i < points; r--) flags[i++] = f;
        }
        Span<int> xs = points <= 4096 ? stackalloc int[points] : new int[points];
        Span<int> ys = points <= 4096 ? stackalloc int[points] : new int[points];
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 2) != 0) { int delta = data[q++]; v += (f & 16) != 0 ? delta : -delta; }
            else if ((f & 16) == 0) { v += S16(q); q += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int delta = data[q++]; v += (f & 32) != 0 ? delta : -delta; }
            else if ((f & 32) == 0) { v += S16(q); q += 2; }
            ys[i] = v;
        }
        int first = 0;
        for (int k = 0; k < contours; k++)
        {
            int last = U16(ends + k * 2);
            for (int i = first; i <= last && i < points; i++)
                outline.AddPoint(a * xs[i] + c * ys[i] + dx, b * xs[i] + d * ys[i] + dy, (flags[i] & 1) != 0);
            outline.EndContour();
            first = last + 1;
        }
    }

    private void AppendComposite(int p, GlyphOutline outline, float a, float b, float c, float d, float dx, float dy, int depth)
    {
        while (true)
        {
            int flags = U16(p), glyph = U16(p + 2);
            p += 4;
            float ox, oy;
            if ((flags & 1) != 0) { ox = S16(p); oy = S16(p + 2); p += 4; }
            else { ox = (sbyte)_data.Span[p]; oy = (sbyte)_data.Span[p + 1]; p += 2; }
            if ((flags & 2) == 0) ox = oy = 0; // point-matched placement is rare; place at the origin
            float ca = 1, cb = 0, cc = 0, cd = 1;
            if ((flags & 8) != 0) { ca = cd = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { ca = F2Dot14(p); cd = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { ca = F2Dot14(p); cb = F2Dot14(p + 2); cc = F2Dot14(p + 4); cd = F2Dot14(p + 6); p += 8; }
            // The component's matrix applies first, then the parent's.
            float na = ca * a + cb * c, nb = ca * b + cb * d, nc = cc * a + cd * c, nd = cc * b + cd * d;
            float ndx = ox * a + oy * c + dx, ndy = ox * b + oy * d + dy;
            AppendGlyph(glyph, outline, na, nb, nc, nd, ndx, ndy, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    private int GlyphOffset(int glyph) => _longLoca ? (int)U32(_loca + glyph * 4) : U16(_loca + glyph * 2) * 2;

    private (int Offset, int Format) FindCharacterMap(int cmap)
    {
        int count = U16(cmap + 2);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + i * 8), encoding = U16(cmap + 6 + i * 8);
            int offset = cmap + (int)U32(cmap + 8 + i * 8);
            int format = U16(offset);
            if (format != 4 && format != 12) continue;
            // Full Unicode maps first, then the basic plane ones.
            int rank = (platform, encoding) switch
            {
                (3, 10) => 0,
                (0, 4) or (0, 6) => 1,
                (3, 1) => 2,
                (0, _) => 3,
                _ => int.MaxValue,
            };
            if (rank < bestRank) { best = offset; bestFormat = format; bestRank = rank; }
        }
        if (best < 0) throw Bad("it has no Unicode character map");
        return (best, bestFormat);
    }

    private int LookupFormat4(int cp)
    {
        int segX2 = U16(_cmap + 6);
        int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        int lo = 0, hi = segX2 / 2 - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (U16(ends + mid * 2) < cp) lo = mid + 1;
            else hi = mid - 1;
        }
        int seg = lo;
        if (seg >= segX2 / 2) return 0;
        int start = U16(starts + seg * 2);
        if (cp < start) return 0;
        int delta = S16(deltas + seg * 2), rangeAt = ranges + seg * 2, range = U16(rangeAt);
        if (range == 0) return (cp + delta) & 0xFFFF;
        int g = U16(rangeAt + range + (cp - start) * 2);
        return g == 0 ? 0 : (g + delta) & 0xFFFF;
    }

    private int LookupFormat12(int cp)
    {
        int groups = (int)U32(_cmap + 12);
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int g = _cmap + 16 + mid * 12;
            uint start = U32(g), end = U32(g + 4);
            if (cp < start) hi = mid - 1;
            else if (cp > end) lo = mid + 1;
            else return (int)(U32(g + 8) + (cp - start));
        }
        return 0;
    }

    private int Table(string tag)
    {
        int count = U16(4);
        uint want = (uint)(tag[0] << 24 | tag[1] << 16 | tag[2] << 8 | tag[3]);
        for (int i = 0; i < count; i++)
        {
            int rec = 12 + i * 16;
            if (U32(rec) == want) return (int)U32(rec + 8);
        }
        throw Bad($"it has no '{tag}' table");
    }

    private InvalidDataException Bad(string why) => new($"Font '{Name}' cannot be used: {why}.");

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.Span[at..]);
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.Span[at..]);
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.Span[at..]);
    private float F2Dot14(int at) => S16(at) / 16384f;
}
