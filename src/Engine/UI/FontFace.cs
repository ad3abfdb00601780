using System.Buffers;
using static StbTrueTypeSharp.StbTrueType;

namespace GameShell.Engine.UI;

/// <summary>
/// One face of a font file (TrueType or CFF outlines; a collection's face by index), read by the outline
/// library straight from the file bytes: character map, metrics, kerning and glyph outlines.
/// </summary>
internal sealed unsafe class FontFace
{
    private readonly ReadOnlyMemory<byte> _data; // keeps the bytes (or the file mapping) alive while the library points into them
    private MemoryHandle _pin; // not readonly: disposing it must clear this field, not a copy
    private readonly stbtt_fontinfo _info = new();
    private readonly bool _hasKerning;
    private readonly Dictionary<(int Left, int Right), int> _kerning = new();

    public FontFace(FontSource source)
    {
        Name = source.Name;
        MappedFile.ReadAtRandom(source.Data);
        int offset = FontFileCheck.FaceOffset(source.Data.Span, source.FaceIndex, Name);
        _data = source.Data;
        _pin = _data.Pin();
        if (stbtt_InitFont(_info, (byte*)_pin.Pointer, offset) == 0)
        {
            _pin.Dispose();
            GC.SuppressFinalize(this);
            throw FontFileCheck.Bad(Name, "it has no Unicode character map");
        }
        int ascent, descent, gap;
        stbtt_GetFontVMetrics(_info, &ascent, &descent, &gap);
        Ascender = ascent;
        Descender = descent;
        LineGap = gap;
        UnitsPerEm = ttUSHORT(_info.data + _info.head + 18);
        _hasKerning = _info.kern != 0 || _info.gpos != 0;
    }

    // A face lives as long as its font; the pinned bytes are let go with it.
    ~FontFace() => _pin.Dispose();

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }

    /// <summary>The glyph index of a character, 0 when the face lacks it.</summary>
    public int GlyphIndex(int codepoint) => stbtt_FindGlyphIndex(_info, codepoint);

    public int AdvanceWidth(int glyph)
    {
        int advance, bearing;
        stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        return advance;
    }

    /// <summary>How much closer two glyphs stand than their advances say, in font units (negative: closer).</summary>
    public int Kerning(int left, int right)
    {
        if (!_hasKerning) return 0;
        if (!_kerning.TryGetValue((left, right), out int k)) _kerning[(left, right)] = k = stbtt_GetGlyphKernAdvance(_info, left, right);
        return k;
    }

    /// <summary>Replaces the outline's contents with the glyph's contours in font units.</summary>
    public void Outline(int glyph, GlyphOutline outline)
    {
        outline.Clear();
        stbtt_vertex* v = null;
        int n = stbtt_GetGlyphShape(_info, glyph, &v);
        try
        {
            for (int i = 0; i < n; i++)
            {
                ref var p = ref v[i];
                outline.Add((GlyphOutline.Kind)p.type, p.x, p.y, p.cx, p.cy, p.cx1, p.cy1);
            }
        }
        finally { if (v != null) stbtt_FreeShape(_info, v); }
    }
}
