namespace GameShell.Engine.UI;

/// <summary>
/// Breaks a text into lines at explicit breaks and, within a width, at spaces or between CJK characters; pairs of
/// characters on a line stand as the font's kerning says.
/// </summary>
internal sealed class TextLines
{
    private readonly List<Line> _lines = new();
    private GlyphInfo[] _glyphs = new GlyphInfo[64];
    private int[] _kerning = new int[64];

    public int Count => _lines.Count;
    public Line this[int i] => _lines[i];

    /// <summary>The glyph of each character of the last text broken (not set for line breaks).</summary>
    public ReadOnlySpan<GlyphInfo> Glyphs => _glyphs;

    /// <summary>How far each character moves from where the previous one's advance ends (0 at a line start; not set for line breaks).</summary>
    public ReadOnlySpan<int> Kerning => _kerning;

    /// <summary>The widest line.</summary>
    public int MaxWidth { get; private set; }

    /// <summary>
    /// Breaks the text and keeps each character's glyph. A font atlas re-pack during the call is announced
    /// at its end (and the texture coordinates kept here are then stale: the text must be broken again).
    /// </summary>
    public void Break(string text, Font font, int size, FontStyle style, float maxWidth)
    {
        if (_glyphs.Length < text.Length)
        {
            _glyphs = new GlyphInfo[System.Math.Max(text.Length, _glyphs.Length * 2)];
            _kerning = new int[_glyphs.Length];
        }
        font.BeginRequests();
        try { Run(text, font, size, style, maxWidth); }
        finally { font.EndRequests(); }
    }

    private void Run(string text, Font font, int size, FontStyle style, float maxWidth)
    {
        _lines.Clear();
        MaxWidth = 0;
        int lineStart = 0, pen = 0;
        int breakAt = -1, widthAtBreak = 0; // the last place the line may end, and its width without trailing spaces
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { Add(lineStart, i, pen); lineStart = i + 1; pen = 0; breakAt = -1; continue; }
            if (ch == '\r') continue;
            font.GetCharacterInfo(ch, out var g, size, style);
            _glyphs[i] = g;
            int kern = _kerning[i] = i > lineStart && text[i - 1] != '\r' ? font.GetKerning(text[i - 1], ch, size) : 0;
            bool space = IsSpace(ch);
            if (!space && pen + kern + g.Advance > maxWidth && i > lineStart)
            {
                if (breakAt > lineStart)
                {
                    Add(lineStart, breakAt, widthAtBreak);
                    i = SkipSpaces(text, breakAt) - 1;
                    lineStart = i + 1;
                }
                else
                {
                    Add(lineStart, i, pen);
                    lineStart = i;
                    i--;
                }
                pen = 0;
                breakAt = -1;
                continue;
            }
            if (space)
            {
                if (i == lineStart || !IsSpace(text[i - 1])) { breakAt = i; widthAtBreak = pen; }
            }
            else if (IsCjk(ch))
            {
                // A CJK character may end a line, and a line may break right before it.
                if (i > lineStart && breakAt != i) { breakAt = i; widthAtBreak = pen; }
                pen += kern + g.Advance;
                breakAt = i + 1;
                widthAtBreak = pen;
                continue;
            }
            pen += kern + g.Advance;
        }
        Add(lineStart, text.Length, pen);
    }

    private static int SkipSpaces(string text, int i)
    {
        while (i < text.Length && IsSpace(text[i])) i++;
        return i;
    }

    private static bool IsSpace(char ch) => ch == ' ' || ch == '\t';

    private void Add(int start, int end, int width)
    {
        _lines.Add(new Line(start, end, width));
        if (width > MaxWidth) MaxWidth = width;
    }

    public static bool IsCjk(char ch) =>
        ch is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    public readonly record struct Line(int Start, int End, int Width);
}
