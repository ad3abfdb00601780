using GameShell.Engine.Math;
using GameShell.Engine.UI;
using RichTextComponent = GameShell.RichText.RichText;

namespace GameShell.Shell.Tests.RichText;

public sealed class RichTextLayoutTests : IDisposable
{
    // Every glyph advances 20 and the default gap after a character is 2.
    private static readonly int Size = RichTextFixture.SizeWithAdvance(20);
    private readonly RichTextFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>Text in a rectangle whose pivot is its top-left corner, so line x and y are in rectangle space from that corner.</summary>
    private RichTextComponent Layout(string markup, float width = 1000, float height = 1000, Action<RichTextComponent>? setup = null)
    {
        var rt = _ui.Add(width, height, pivot: new Vector2(0, 1));
        rt.fontSize = Size;
        setup?.Invoke(rt);
        rt.text = markup;
        return rt;
    }

    public static TheoryData<string, float, int, float[]> Breaks => new()
    {
        { "ab", 1000, 0, [42] },                       // the last gap is not part of the width
        { "abcdefgh", 100, 0, [86, 86] },              // the fifth character reaches 108 >= 100
        { "abcdefgh", 100, 1, [174] },                 // overflow breaks only at line feeds
        { "ab\ncd", 100, 1, [42, 42] },
        { "a\n\nb", 1000, 0, [20, 0, 20] },            // two line feeds make an empty line
        { "ab", 10, 0, [0, 20, 20] },                  // a first character wider than the width leaves an empty line
        { "abcd efgh", 100, 0, [86, 86, 20] },         // no word breaking; the space opens the second line
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Lines_break_per_character_at_the_width(string markup, float width, int horizontalOverflow, float[] widths)
    {
        var rt = Layout(markup, width, setup: r => r.horizontalOverflow = horizontalOverflow);

        Assert.Equal(widths, rt.m_Lines.Select(l => l.width));
        Assert.All(rt.m_Lines, l => Assert.Equal(40, l.height));
        Assert.Equal(widths.Max(), rt.preferredWidth);
    }

    [Fact]
    public void Custom_wrap_width_replaces_the_rectangle_width()
    {
        var rt = Layout("abcdefgh", 1000, setup: r => { r.isCustomWidthToNewLine = true; r.customWidthToNewLine = 100; });

        Assert.Equal([86f, 86f], rt.m_Lines.Select(l => l.width));
    }

    public static TheoryData<float, int, float, int, float> Truncation => new()
    {
        // height, vertical overflow, line spacing -> kept lines, preferred height
        { 50, 0, 0, 1, 80 },   // the second line (80 > 50) is dropped, its height still counted
        { 50, 1, 0, 2, 80 },
        { 80, 0, 0, 2, 80 },
        { 85, 0, 10, 1, 90 },  // spacing follows a kept line, not the dropped one
        { 200, 0, 10, 2, 100 },
    };

    [Theory]
    [MemberData(nameof(Truncation))]
    public void Lines_that_do_not_fit_the_height_are_dropped_when_truncating(float height, int verticalOverflow, float spacing, int kept, float preferredHeight)
    {
        var rt = Layout("a\nb", 1000, height, r => { r.verticalOverflow = verticalOverflow; r.lineSpacing = spacing; });

        Assert.Equal(kept, rt.m_Lines.Count);
        Assert.Equal(preferredHeight, rt.preferredHeight);
    }

    public static TheoryData<string, int, float, float> Alignments => new()
    {
        // "ab" is 42 wide and 40 high in a 100 x 100 rectangle with its pivot in the middle.
        { "ab", 0, -50, 50 }, { "ab", 1, -21, 50 }, { "ab", 2, 8, 50 },
        { "ab", 3, -50, 20 }, { "ab", 4, -21, 20 }, { "ab", 5, 8, 20 },
        { "ab", 6, -50, -10 }, { "ab", 7, -21, -10 }, { "ab", 8, 8, -10 },
        { "ab", 9, 0, 0 },
        { "a\nb\nc", 4, -10, 50 },                 // text taller than the rectangle stays at the top
    };

    [Theory]
    [MemberData(nameof(Alignments))]
    public void Alignment_places_the_first_line(string markup, int alignment, float x, float y)
    {
        var rt = _ui.Add(100, 100);
        rt.fontSize = Size;
        rt.verticalOverflow = 1;
        rt.alignment = alignment;
        rt.text = markup;

        Assert.Equal(x, rt.m_Lines[0].x);
        Assert.Equal(y, rt.m_Lines[0].y);
    }

    [Fact]
    public void Glyph_quads_stand_on_a_baseline_above_the_deepest_descender()
    {
        // The line feed's own extent goes to the line it opens, so the first line holds only a and g.
        var rt = Layout("ag\nx");
        var font = RichTextFixture.Mono;
        font.GetCharacterInfo('a', out var a, Size);
        font.GetCharacterInfo('g', out var g, Size);
        var line = rt.m_Lines[0];
        float baseline = line.y - line.height - g.MinY;   // g reaches below the baseline: MinY < 0

        Assert.Equal(g.MinY, line.charMinY);
        Assert.Equal(System.Math.Max(a.MaxY, g.MaxY) - g.MinY, line.charMaxHeight);
        var quad = line.charDatas[1].vertices;
        Assert.Equal(new Vector3(22 + g.MinX, baseline + g.MaxY, 0), quad[0].Position);
        Assert.Equal(new Vector3(22 + g.MaxX, baseline + g.MaxY, 0), quad[1].Position);
        Assert.Equal(new Vector3(22 + g.MaxX, baseline + g.MinY, 0), quad[2].Position);
        Assert.Equal(new Vector3(22 + g.MinX, baseline + g.MinY, 0), quad[3].Position);
        Assert.Equal([g.UvTopLeft, g.UvTopRight, g.UvBottomRight, g.UvBottomLeft], quad.Select(v => v.Uv));
    }

    [Fact]
    public void Empty_text_has_no_lines_and_no_size()
    {
        var rt = Layout("");

        Assert.Empty(rt.m_Lines);
        Assert.Equal((0f, 0f), (rt.preferredWidth, rt.preferredHeight));
    }

    [Fact]
    public void Settings_below_their_floor_are_raised()
    {
        var rt = Layout("abc", setup: r => { r.fontSize = 0; r.maxChars = -5; });

        Assert.Equal(1, rt.fontSize);
        Assert.Equal(0, rt.maxChars);
        var line = Assert.Single(rt.m_Lines);
        Assert.Empty(line.charDatas);
        Assert.Equal(40, line.height);
    }

    [Fact]
    public void Markup_is_cut_to_the_character_limit_before_parsing()
    {
        var rt = Layout("ab<u>cd</u>", setup: r => r.maxChars = 6);   // "ab<u>c"

        Assert.Equal("ab<u>c\n", rt.m_ParsedText);
        Assert.Equal(3, rt.m_Lines[0].charDatas.Count(q => q.cType == GameShell.RichText.CharType.Normal));
    }

    [Theory]
    [InlineData(1, 1, 64, 40)]
    [InlineData(1, 0, 64, 300)]
    [InlineData(0, 1, 200, 40)]
    [InlineData(0, 0, 200, 300)]
    public void Sizing_to_the_text_follows_the_overflow_settings(int horizontal, int vertical, float width, float height)
    {
        var rt = Layout("abc", 200, 300, r =>
        {
            r.isAutoAdaptiveWidthHeight = true;
            r.horizontalOverflow = horizontal;
            r.verticalOverflow = vertical;
        });

        _ui.Host.Step(2, 1f / 30f);

        Assert.Equal(new Vector2(width, height), rt.RectNode.Size);
    }

    [Fact]
    public void A_larger_rectangle_is_laid_out_again()
    {
        var rt = Layout("abcdefgh", 100);
        Assert.Equal(2, rt.m_Lines.Count);

        rt.RectNode.SizeDelta = new Vector2(400, 1000);
        _ui.Host.Step();

        Assert.Single(rt.m_Lines);
    }
}
