namespace GameShell.Engine.UI;

/// <summary>
/// A text drawn with a font (the system default when none is set): size, style, colour, one of nine
/// alignments, wrapping at the right edge or overflowing it, and truncating or overflowing at the bottom.
/// </summary>
public class Label : Graphic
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
    public float LineHeight => Font.GetLineHeight(_fontSize) * _lineSpacing;

    /// <summary>The width of the widest line when nothing wraps.</summary>
    public float PreferredWidth
    {
        get
        {
            Font.RequestCharactersInTexture(_text, _fontSize, _fontStyle);
            _lines.Break(_text, Font, _fontSize, _fontStyle, float.PositiveInfinity);
            return _lines.MaxWidth;
        }
    }

    /// <summary>The height of all lines, wrapped at the current width when wrapping is on.</summary>
    public float PreferredHeight
    {
        get
        {
            Font.RequestCharactersInTexture(_text, _fontSize, _fontStyle);
            BreakLines();
            return _text.Length == 0 ? 0 : _lines.Count * LineHeight;
        }
    }

    protected override bool PixelSnap => true;

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (_text.Length == 0 || _fontSize <= 0) return;
        var font = Font;
        font.RequestCharactersInTexture(_text, _fontSize, _fontStyle);
        BreakLines();
        var rect = RectNode.Rect;
        float lineHeight = LineHeight;
        int shown = _lines.Count;
        if (_verticalOverflow == VerticalWrapMode.Truncate)
            shown = System.Math.Min(shown, (int)MathF.Floor(rect.height / lineHeight + 1e-3f));
        if (shown <= 0) return;
        float blockHeight = shown * lineHeight;
        int row = (int)_alignment / 3, column = (int)_alignment % 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + blockHeight / 2,
            _ => rect.yMin + blockHeight,
        };
        int ascent = font.GetAscent(_fontSize), descent = font.GetDescent(_fontSize);
        float baselineInLine = (lineHeight - ascent - descent) / 2 + descent;
        var color = Tint(Color.white);
        for (int l = 0; l < shown; l++)
        {
            var line = _lines[l];
            float baseline = MathF.Round(top - (l + 1) * lineHeight + baselineInLine);
            float x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.x - line.Width / 2f,
                _ => rect.xMax - line.Width,
            };
            float pen = MathF.Round(x);
            for (int i = line.Start; i < line.End; i++)
            {
                char ch = _text[i];
                if (ch == '\r') continue;
                font.GetCharacterInfo(ch, out var g, _fontSize, _fontStyle);
                if (g.Width > 0 && g.Height > 0) AddGlyph(mesh, g, pen, baseline, color);
                pen += g.Advance;
            }
        }
    }

    private static void AddGlyph(MeshBuilder mesh, in GlyphInfo g, float pen, float baseline, Color32 color)
    {
        int v = mesh.VertexCount;
        float x0 = pen + g.MinX, x1 = pen + g.MaxX, y0 = baseline + g.MinY, y1 = baseline + g.MaxY;
        mesh.AddVertex(new Vector3(x0, y0, 0), color, g.UvBottomLeft);
        mesh.AddVertex(new Vector3(x0, y1, 0), color, g.UvTopLeft);
        mesh.AddVertex(new Vector3(x1, y1, 0), color, g.UvTopRight);
        mesh.AddVertex(new Vector3(x1, y0, 0), color, g.UvBottomRight);
        mesh.AddTriangle(v, v + 1, v + 2);
        mesh.AddTriangle(v + 2, v + 3, v);
    }

    private void BreakLines()
    {
        float width = _horizontalOverflow == HorizontalWrapMode.Wrap ? RectNode.Rect.width : float.PositiveInfinity;
        _lines.Break(_text, Font, _fontSize, _fontStyle, width);
    }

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
