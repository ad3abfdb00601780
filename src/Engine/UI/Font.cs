using GameShell.Engine.Core;

namespace GameShell.Engine.UI;

/// <summary>
/// An ordered list of font faces with glyph fallback: a character comes from the first face that has it.
/// Glyphs are rasterised on request per (character, size, style) into one growing atlas texture; when the
/// atlas is re-packed every glyph's texture coordinates change and <see cref="TextureRebuilt"/> names the font.
/// Sizes are pixels per em. Bold and italic are synthesised (extra strokes, shear). Kerning comes from the face
/// both characters of a pair are drawn with.
/// </summary>
public sealed class Font
{
    private const float ItalicShear = 0.2f;
    // Each session has its own default font, and hears of its own fonts' re-packs: a font is used by one thread at a time.
    private static readonly RuntimeLocal<Font?> _default = new((Font?)null);
    private static readonly RuntimeLocal<Action<Font>?> _textureRebuilt = new((Action<Font>?)null);
    private static int _rebuildCount;

    private readonly List<FontFace> _faces;
    private Func<List<FontFace>>? _fallback; // the system's faces, opened when the others first lack a character
    private readonly Dictionary<GlyphKey, Placed> _glyphs = new();
    private readonly Dictionary<int, (int Face, int Glyph)> _characters = new();
    private readonly GlyphAtlas _atlas;
    private readonly GlyphRasterizer _rasterizer = new();
    private readonly GlyphOutline _outline = new();
    private int _batchDepth;
    private bool _rebuiltInBatch;

    private Font(string name, List<FontFace> faces, Func<List<FontFace>>? fallback = null)
    {
        if (faces.Count == 0) throw new ArgumentException("A font needs at least one face.", nameof(faces));
        Name = name;
        _faces = faces;
        _fallback = fallback;
        _atlas = new GlyphAtlas($"Font Texture ({name})");
    }

    /// <summary>Raised after a font's atlas was re-packed; text drawn with that font must be filled again.</summary>
    public static event Action<Font>? TextureRebuilt
    {
        add => _textureRebuilt.Value += value;
        remove => _textureRebuilt.Value -= value;
    }

    /// <summary>Counts atlas rebuilds of all fonts, so a frame can tell whether text filled earlier went stale.</summary>
    internal static int RebuildCount => Volatile.Read(ref _rebuildCount);

    /// <summary>The faces opened so far (the system's are opened when first needed).</summary>
    internal int FaceCount => _faces.Count;

    public string Name { get; }

    /// <summary>The atlas; white pixels whose alpha is the glyph coverage.</summary>
    public Texture Texture => _atlas.Texture;

    /// <summary>Makes a font from font files (TrueType or OpenType, a collection's face by index), the first preferred.</summary>
    /// <exception cref="InvalidDataException">A file cannot be read as a font; the message names it and says why.</exception>
    public static Font FromSources(string name, IReadOnlyList<FontSource> sources) =>
        new(name, sources.Select(s => new FontFace(s)).ToList());

    /// <summary>Makes a font from the first face of each of these font files, mapped into memory, the first preferred.</summary>
    public static Font FromFiles(string name, params string[] paths) =>
        FromSources(name, paths.Select(p => FontSource.FromFile(p)).ToArray());

    /// <summary>
    /// A font of the given faces, then the system's own faces for the characters they lack. A file that cannot be
    /// read is logged (naming it and why) and left out: it only costs the characters no other face has. The system's
    /// faces are opened when a character is first missing from the given ones, or at once when none of those can be read.
    /// </summary>
    /// <exception cref="FileNotFoundException">None of the given faces can be read and the system has none of the known ones.</exception>
    public static Font WithSystemFallback(string name, IReadOnlyList<FontSource> sources)
    {
        var faces = new List<FontFace>();
        foreach (var source in sources)
        {
            try { faces.Add(new FontFace(source)); }
            catch (InvalidDataException e) { EngineLog.Error(e.Message); }
        }
        if (faces.Count > 0) return new Font(name, faces, () => OpenSystemFaces(required: false));
        faces = OpenSystemFaces(required: true);
        if (faces.Count == 0) throw new FileNotFoundException("No font for text: none of the fonts given or found on the system can be read.");
        return new Font(name, faces);
    }

    private static List<FontFace> OpenSystemFaces(bool required)
    {
        var faces = new List<FontFace>();
        foreach (var system in SystemFonts.Find(required))
        {
            try { faces.Add(new FontFace(system)); }
            catch (InvalidDataException e) { EngineLog.Warning(e.Message); }
        }
        return faces;
    }

    /// <summary>
    /// The font of text that names none in the running session: until its game sets its own, the system's faces (a Latin face, then CJK
    /// faces, looked up where the operating system keeps fonts).
    /// </summary>
    public static Font Default
    {
        get => _default.Value ??= WithSystemFallback("Default", []);
        set => _default.Value = value;
    }

    /// <summary>Whether any face has the character (otherwise it is drawn as the first face's missing-glyph box).</summary>
    public bool HasCharacter(int codepoint) => FaceFor(codepoint).Glyph != 0;

    /// <summary>
    /// How much the pen moves besides the advance of <paramref name="left"/> when <paramref name="right"/> follows it
    /// at a size, in whole pixels (negative: the pair stands closer). Zero unless one face draws both.
    /// </summary>
    public int GetKerning(int left, int right, int size)
    {
        var (faceL, glyphL) = FaceFor(left);
        var (faceR, glyphR) = FaceFor(right);
        if (faceL != faceR || glyphL == 0 || glyphR == 0 || size <= 0) return 0;
        var face = _faces[faceL];
        int k = face.Kerning(glyphL, glyphR);
        return k == 0 ? 0 : (int)MathF.Round(k * size / (float)face.UnitsPerEm);
    }

    /// <summary>The distance from one baseline to the next at a size.</summary>
    public int GetLineHeight(int size) =>
        GetAscent(size) + GetDescent(size) + (int)MathF.Round(_faces[0].LineGap * size / (float)_faces[0].UnitsPerEm);

    /// <summary>How far the primary face reaches above the baseline at a size.</summary>
    public int GetAscent(int size) => (int)MathF.Round(_faces[0].Ascender * size / (float)_faces[0].UnitsPerEm);

    /// <summary>How far the primary face reaches below the baseline at a size (a positive number).</summary>
    public int GetDescent(int size) => (int)MathF.Round(-_faces[0].Descender * size / (float)_faces[0].UnitsPerEm);

    /// <summary>Puts the glyphs of a text into the atlas; a re-pack during the request is announced once, at its end.</summary>
    public void RequestCharactersInTexture(string text, int size, FontStyle style = FontStyle.Normal)
    {
        BeginRequests();
        try
        {
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])
                    ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
                Ensure(new GlyphKey(cp, size, style));
            }
        }
        finally { EndRequests(); }
    }

    /// <summary>Holds back the rebuilt event until the matching <see cref="EndRequests"/>, so a run of glyph requests announces a re-pack once.</summary>
    internal void BeginRequests() => _batchDepth++;

    internal void EndRequests()
    {
        if (--_batchDepth == 0 && _rebuiltInBatch) { _rebuiltInBatch = false; RaiseRebuilt(); }
    }

    /// <summary>The glyph of a character at a size and style, rasterised now if it is not in the atlas yet.</summary>
    public bool GetCharacterInfo(int codepoint, out GlyphInfo info, int size, FontStyle style = FontStyle.Normal)
    {
        if (size <= 0) { info = default; return false; }
        var p = Ensure(new GlyphKey(codepoint, size, style));
        var bl = _atlas.Uv(p.X, p.Y + p.Height);
        var tr = _atlas.Uv(p.X + p.Width, p.Y);
        info = new GlyphInfo(p.Advance, p.MinX, p.MinX + p.Width, p.MinY, p.MinY + p.Height,
            bl, new Vector2(bl.x, tr.y), tr, new Vector2(tr.x, bl.y));
        return true;
    }

    public bool GetCharacterInfo(char ch, out GlyphInfo info, int size, FontStyle style = FontStyle.Normal) =>
        GetCharacterInfo((int)ch, out info, size, style);

    private Placed Ensure(GlyphKey key)
    {
        // While nothing draws, a glyph is measured but not rasterised or packed; it gets its pixels when a drawing engine asks for it.
        bool pixels = EngineRuntime.PixelsWanted;
        bool known = _glyphs.TryGetValue(key, out var placed);
        if (known && (placed.HasPixels || !pixels)) return placed;
        var (faceIndex, glyph) = FaceFor(key.Codepoint);
        var face = _faces[faceIndex];
        float scale = key.Size / (float)face.UnitsPerEm;
        bool bold = (key.Style & FontStyle.Bold) != 0, italic = (key.Style & FontStyle.Italic) != 0;
        int embolden = bold ? System.Math.Max(1, (key.Size + 12) / 24) : 0;
        float shear = italic ? ItalicShear : 0f;
        face.Outline(glyph, _outline);
        int advance = (int)MathF.Round(face.AdvanceWidth(glyph) * scale) + embolden;
        if (!pixels)
        {
            var box = GlyphRasterizer.Measure(_outline, scale, shear, embolden);
            placed = new Placed(0, 0, box.Width, box.Height, box.MinX, box.MinY, advance, HasPixels: box.Width == 0);
            _glyphs[key] = placed;
            return placed;
        }
        var bitmap = _rasterizer.Render(_outline, scale, shear, embolden);
        int x = 0, y = 0;
        bool rebuilt = known; // text filled with a glyph that had no place in the atlas must be filled again
        if (bitmap.Width > 0 && !_atlas.TryPlace(bitmap.Width, bitmap.Height, out x, out y))
        {
            while (!_atlas.TryPlace(bitmap.Width, bitmap.Height, out x, out y))
            {
                if (_atlas.CanGrow) _atlas.Grow();
                else { _atlas.Reset(); _glyphs.Clear(); }
            }
            rebuilt = true;
        }
        if (bitmap.Width > 0) _atlas.Write(x, y, bitmap);
        placed = new Placed(x, y, bitmap.Width, bitmap.Height, bitmap.MinX, bitmap.MinY, advance, HasPixels: true);
        _glyphs[key] = placed;
        if (rebuilt) AtlasRebuilt();
        return placed;
    }

    /// <summary>The first face that has the character and its glyph there; the first face's missing glyph when none has it.</summary>
    private (int Face, int Glyph) FaceFor(int codepoint)
    {
        if (_characters.TryGetValue(codepoint, out var found)) return found;
        found = (0, 0);
        // No face draws a control character (a line break laid out with the text): no reason to open more faces.
        bool control = codepoint < 0x20 || codepoint is >= 0x7F and <= 0x9F;
        for (int i = 0; i < _faces.Count || (!control && OpenFallback()); i++)
        {
            int g = _faces[i].GlyphIndex(codepoint);
            if (g != 0) { found = (i, g); break; }
        }
        _characters[codepoint] = found;
        return found;
    }

    /// <summary>Adds the system's faces after the others the first time they are asked for; false when there are no more.</summary>
    private bool OpenFallback()
    {
        if (_fallback == null) return false;
        var faces = _fallback();
        _fallback = null;
        _faces.AddRange(faces);
        return faces.Count > 0;
    }

    private void AtlasRebuilt()
    {
        if (_batchDepth > 0) _rebuiltInBatch = true;
        else RaiseRebuilt();
    }

    private void RaiseRebuilt()
    {
        Interlocked.Increment(ref _rebuildCount);
        _textureRebuilt.Value?.Invoke(this);
    }

    public override string ToString() => $"{Name} (Font)";

    private readonly record struct GlyphKey(int Codepoint, int Size, FontStyle Style);

    private readonly record struct Placed(int X, int Y, int Width, int Height, int MinX, int MinY, int Advance, bool HasPixels);
}
