namespace GameShell.Engine.UI;

/// <summary>
/// A text drawn with a font (the default font when none is set) and its kerning: size, style, colour, one of nine
/// alignments, wrapping at the right edge or overflowing it, and truncating or overflowing at the bottom.
/// </summary>
public class Label : Graphic, ILayoutElement
{
    [Serialized] private string _text = string.Empty;
    [Serialized] private Font? _font;
    [Serialized] private int _fontSize = 14;
    [Serialized] private FontStyle _fontStyle;
    [Serialized] private TextAnchor _alignment;
    [Serialized] private HorizontalWrapMode _horizontalOverflow;
    [Serialized] private VerticalWrapMode _verticalOverflow;
    [Serialized] private float _lineSpacing = 1f;

    private readonly TextLines _lines = new();
    private float _filledScale = 1f;

    public string Text { get => _text; set { value ??= string.Empty; if (_text != value) { _text = value; SetVerticesDirty(); } } }

    /// <summary>The font; reading it when none was set gives the system default.</summary>
    public Font Font { get => _font ??= Font.Default; set { if (_font != value) { _font = value; SetVerticesDirty(); } } }

    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); } } }
    public FontStyle FontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetVerticesDirty(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontalOverflow; set { if (_horizontalOverflow != value) { _horizontalOverflow = value; SetVerticesDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => _verticalOverflow; set { if (_verticalOverflow != value) { _verticalOverflow = value; SetVerticesDirty(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); } } }

    public override Texture MainTexture => Font.Texture;

    /// <summary>The distance between baselines.</summary>
    public float LineHeight => Font.GetLineHeight(PixelSize(RasterScale())) * _lineSpacing / RasterScale();

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float PreferredWidth
    {
        get
        {
            float scale = RasterScale();
            BreakLines(PixelSize(scale), float.PositiveInfinity);
            return _lines.MaxWidth / scale;
        }
    }

    /// <summary>The height of all lines, wrapped at the current width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            if (_text.Length == 0) return 0;
            float scale = RasterScale();
            BreakLines(PixelSize(scale), WrapWidth(scale));
            return _lines.Count * LineHeight;
        }
    }

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    protected override bool PixelSnap => true;

    // Glyphs are rasterised at the size they cover on the screen, so scaled canvases and dense screens keep sharp text.
    protected override bool IsMeshStale() => RasterScale() != _filledScale;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        float scale = _filledScale = RasterScale();
        if (_text.Length == 0 || _fontSize <= 0) return;
        var font = Font;
        int size = PixelSize(scale);
        BreakLines(size, WrapWidth(scale));
        // Layout runs in screen pixels; the mesh is in local units.
        var rect = RectNode.Rect;
        float left = rect.xMin * scale, right = rect.xMax * scale, bottom = rect.yMin * scale, topEdge = rect.yMax * scale;
        float lineHeight = font.GetLineHeight(size) * _lineSpacing;
        int shown = _lines.Count;
        if (_verticalOverflow == VerticalWrapMode.Truncate)
            shown = System.Math.Min(shown, (int)MathF.Floor((topEdge - bottom) / lineHeight + 1e-3f));
        if (shown <= 0) return;
        float blockHeight = shown * lineHeight;
        int row = (int)_alignment / 3, column = (int)_alignment % 3;
        float top = row switch
        {
            0 => topEdge,
            1 => (bottom + topEdge) / 2 + blockHeight / 2,
            _ => bottom + blockHeight,
        };
        int ascent = font.GetAscent(size), descent = font.GetDescent(size);
        float baselineInLine = (lineHeight - ascent - descent) / 2 + descent;
        var color = Tint(Color.white);
        float unit = 1f / scale;
        var glyphs = _lines.Glyphs;
        var kerning = _lines.Kerning;
        for (int l = 0; l < shown; l++)
        {
            var line = _lines[l];
            float baseline = MathF.Round(top - (l + 1) * lineHeight + baselineInLine);
            float x = column switch
            {
                0 => left,
                1 => (left + right) / 2 - line.Width / 2f,
                _ => right - line.Width,
            };
            float pen = MathF.Round(x);
            for (int i = line.Start; i < line.End; i++)
            {
                if (_text[i] == '\r') continue;
                pen += kerning[i];
                ref readonly var g = ref glyphs[i];
                if (g.Width > 0 && g.Height > 0) AddGlyph(mesh, g, pen, baseline, unit, color);
                pen += g.Advance;
            }
        }
    }

    private static void AddGlyph(MeshBuilder mesh, in GlyphInfo g, float pen, float baseline, float unit, Color32 color)
    {
        int v = mesh.VertexCount;
        float x0 = (pen + g.MinX) * unit, x1 = (pen + g.MaxX) * unit, y0 = (baseline + g.MinY) * unit, y1 = (baseline + g.MaxY) * unit;
        mesh.AddVertex(new Vector3(x0, y0, 0), color, g.UvBottomLeft);
        mesh.AddVertex(new Vector3(x0, y1, 0), color, g.UvTopLeft);
        mesh.AddVertex(new Vector3(x1, y1, 0), color, g.UvTopRight);
        mesh.AddVertex(new Vector3(x1, y0, 0), color, g.UvBottomRight);
        mesh.AddTriangle(v, v + 1, v + 2);
        mesh.AddTriangle(v + 2, v + 3, v);
    }

    // Layout is in window points; glyphs are rasterised at the pixels they cover on the screen.
    private float RasterScale() => CanvasScale() * Screen.PixelDensity;

    private int PixelSize(float scale) => System.Math.Max(1, (int)MathF.Round(_fontSize * scale));

    private float WrapWidth(float scale) =>
        _horizontalOverflow == HorizontalWrapMode.Wrap ? RectNode.Rect.width * scale : float.PositiveInfinity;

    private void BreakLines(int size, float width) => _lines.Break(_text, Font, size, _fontStyle, width);

    protected override void OnEnable()
    {
        base.OnEnable();
        Font.TextureRebuilt += OnFontRebuilt;
    }

    protected override void OnDisable()
    {
        Font.TextureRebuilt -= OnFontRebuilt;
        base.OnDisable();
    }

    private void OnFontRebuilt(Font font)
    {
        if (font == _font) SetVerticesDirty();
    }
}
