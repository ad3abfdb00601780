using BenchmarkDotNet.Attributes;
using GameShell.Engine.UI;
using static StbTrueTypeSharp.StbTrueType;

namespace GameShell.Bench;

/// <summary>
/// Rasterising 2,000 CJK glyphs at 24 px into a fresh font's atlas, as a chat full of new characters does, against
/// the outline library rasterising the same glyphs by itself into one reused buffer (no atlas, no styles).
/// </summary>
[MemoryDiagnoser]
[InProcess] // the bench project's assembly name differs from its project file name, which the out-of-process build cannot resolve
public class GlyphRasterBench
{
    private const int Size = 24, Glyphs = 2000;
    private static readonly string Text = string.Concat(Enumerable.Range(0x4E00, Glyphs).Select(c => (char)c));
    private readonly byte[] _buffer = new byte[128 * 128];
    private byte[] _data = [];
    private int _offset;
    private stbtt_fontinfo _info = null!;

    /// <summary>A CFF collection face (what CJK fonts ship as) and a TrueType one.</summary>
    [Params("NotoSansCJK-Regular.ttc#2", "DroidSansFallbackFull.ttf")]
    public string Face { get; set; } = "";

    private string Path => Face.StartsWith("Noto") ? "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc" : "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private int Index => Face.EndsWith("#2") ? 2 : 0;

    [GlobalSetup]
    public unsafe void Setup()
    {
        if (!File.Exists(Path)) throw new FileNotFoundException($"{Path} is missing: install fonts-noto-cjk and fonts-droid-fallback to run this benchmark.");
        _data = File.ReadAllBytes(Path);
        _info = new stbtt_fontinfo();
        fixed (byte* p = _data)
        {
            _offset = stbtt_GetFontOffsetForIndex(p, Index);
        }
    }

    [Benchmark(Baseline = true)]
    public unsafe int LibraryDirect()
    {
        int pixels = 0;
        fixed (byte* data = _data)
        fixed (byte* buffer = _buffer)
        {
            stbtt_InitFont(_info, data, _offset);
            float scale = stbtt_ScaleForMappingEmToPixels(_info, Size);
            foreach (char c in Text)
            {
                int glyph = stbtt_FindGlyphIndex(_info, c);
                int x0, y0, x1, y1;
                stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
                stbtt_MakeGlyphBitmap(_info, buffer, x1 - x0, y1 - y0, 128, scale, scale, glyph);
                pixels += (x1 - x0) * (y1 - y0);
            }
        }
        return pixels;
    }

    [Benchmark]
    public int FontAtlas()
    {
        var font = Font.FromSources("Bench", [new FontSource(Face, _data, Index)]);
        font.RequestCharactersInTexture(Text, Size);
        return font.Texture.Width;
    }
}
