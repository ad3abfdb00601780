/*
 * Checks how markup turns into coloured, styled and decorated quads, and how those become the
 * mesh. Setting the text fills the component's lines at once, so most tests read the quads
 * straight after Layout; the mesh is filled only by a host step. Underlines and strike-throughs
 * are quads in the same list as the glyphs, told apart by their character type. Expected positions
 * follow from a font size at which each glyph advances 20, with a gap of 2 between glyphs.
 */
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.RichText;
using RichTextComponent = GameShell.RichText.RichText;

namespace GameShell.Shell.Tests.RichText;

public sealed class RichTextDecorationTests : IDisposable
{
    private static readonly int Size = RichTextFixture.SizeWithAdvance(20);
    private readonly RichTextFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The setup runs before the text is set, so that colour and outline settings already hold when
    /// the layout is made.
    /// </summary>
    private RichTextComponent Layout(string markup, float width = 1000, Action<RichTextComponent>? setup = null)
    {
        var rt = _ui.Add(width, 1000, pivot: new Vector2(0, 1));
        rt.fontSize = Size;
        setup?.Invoke(rt);
        rt.text = markup;
        return rt;
    }

    /// <summary>
    /// Pairs each quad with the index of its line, since the quads themselves are kept per line.
    /// </summary>
    private static IEnumerable<(int Line, CharData Quad)> Quads(RichTextComponent rt) =>
        rt.m_Lines.SelectMany((l, i) => l.charDatas.Select(q => (i, q)));

    /// <summary>
    /// Two glyphs end at 2 * 20 + 2 = 42, three at 64 and four at 86. A width of 100 holds four, as
    /// a fifth would end at 108. After a colour change the next underline starts where the last
    /// ended, at 42, so no gap shows.
    /// </summary>
    public static TheoryData<string, float, string[]> Wires => new()
    {
        // line: kind begin..end colour, in line coordinates (every glyph advances 20, gap 2)
        { "<u></u>", 1000, [] },
        { "<u>ab</u>", 1000, ["0:U 0..42 #000000FF"] },
        { "<u>ab", 1000, ["0:U 0..42 #000000FF"] },                                          // closed by the last line feed
        { "<u><color=ff0000ff>ab</color>cd</u>", 1000, ["0:U 0..42 #FF0000FF", "0:U 42..86 #000000FF"] },
        { "<color=ff0000ff><u>ab</u></color>", 1000, ["0:U 0..42 #FF0000FF"] },
        { "<color=ff0000ff><d>ab</d></color>", 1000, ["0:D 0..42 #000000FF"] },           // strike-through keeps the base colour
        { "<d>a<color=ff0000ff>b</color>c</d>", 1000, ["0:D 0..64 #000000FF"] },          // and is not split by colours
        { "<u>abcdefgh</u>", 100, ["0:U 0..86 #000000FF", "1:U 0..86 #000000FF"] },        // a line break splits it
        { "<d>abcdefgh</d>", 100, ["0:D 0..86 #000000FF", "1:D 0..86 #000000FF"] },
    };

    [Theory]
    [MemberData(nameof(Wires))]
    public void Underlines_and_strike_throughs_become_quads(string markup, float width, string[] expected)
    {
        var rt = Layout(markup, width);

        var wires = Quads(rt).Where(q => q.Quad.cType != CharType.Normal).Select(q =>
        {
            // Vertices run clockwise from the top left, so 3 and 2 are the bottom left and bottom
            // right corners and give the extent of the line.
            var v = q.Quad.vertices;
            string kind = q.Quad.cType == CharType.UnderWire ? "U" : "D";
            return $"{q.Line}:{kind} {v[3].Position.x:0.##}..{v[2].Position.x:0.##} {v[0].Color}";
        });
        Assert.Equal(expected, wires);
    }

    [Fact]
    public void Lines_are_bands_as_thick_as_the_underscore_textured_with_the_middle_of_the_block_glyph()
    {
        var rt = Layout("<u>a</u><d>b</d>\nx");
        var font = RichTextFixture.Mono;
        font.GetCharacterInfo('_', out var bar, Size);
        font.GetCharacterInfo('▇', out var block, Size);
        var line = rt.m_Lines[0];
        // line.y is the top of the line and y grows upwards, so the bottom is found by
        // subtraction.
        float bottom = line.y - line.height;
        var under = line.charDatas.Single(q => q.cType == CharType.UnderWire).vertices;
        var strike = line.charDatas.Single(q => q.cType == CharType.DeleteWire).vertices;
        // A quarter of the block glyph is cut off on each side, so the texture corners span its
        // middle half and stay clear of its edges.
        float du = (block.UvTopRight.x - block.UvTopLeft.x) * 0.25f, dv = (block.UvTopLeft.y - block.UvBottomLeft.y) * 0.25f;

        // The underline stands on the line's bottom and is as thick as the underscore is high.
        Assert.Equal([bottom + bar.MaxY - bar.MinY, bottom + bar.MaxY - bar.MinY, bottom, bottom], under.Select(v => v.Position.y));
        // Vertex 3 is a bottom corner: the strike-through's lower edge lies at half the height of
        // the line's tallest character.
        Assert.Equal(bottom + line.charMaxHeight * 0.5f, strike[3].Position.y);
        Assert.Equal(new Vector2(block.UvTopLeft.x + du, block.UvTopLeft.y - dv), under[0].Uv);
        Assert.Equal(new Vector2(block.UvBottomRight.x - du, block.UvBottomRight.y + dv), under[2].Uv);
    }

    /// <summary>
    /// An eight digit colour fills the whole glyph, and sixteen digits give the top and then the
    /// bottom colour. A closing tag goes back to the base colour, not to an enclosing one, so "b"
    /// in the nested case is black.
    /// </summary>
    public static TheoryData<string, string[]> Colours => new()
    {
        // the top and bottom colour of each glyph
        { "a", ["#000000FF/#000000FF"] },
        { "x<color=ff0000ff>y</color>z", ["#000000FF/#000000FF", "#FF0000FF/#FF0000FF", "#000000FF/#000000FF"] },
        { "<color=ff0000ff0000ffff>a", ["#FF0000FF/#0000FFFF"] },                 // a gradient from top to bottom
        { "<color=12345680>a", ["#12345680/#12345680"] },                         // channels read from hex come back unchanged
        { "<color=ff0000ff><color=00ff00ff>a</color>b", ["#00FF00FF/#00FF00FF", "#000000FF/#000000FF"] }, // no nesting
        { "<color=ff0000ff><url=p>a</url>b", ["#FF0000FF/#FF0000FF", "#000000FF/#000000FF"] },            // a link end resets
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Glyphs_take_the_colour_of_their_run(string markup, string[] expected)
    {
        var rt = Layout(markup);

        // Vertex 0 is a top corner and vertex 3 a bottom one, which is enough to show a vertical
        // gradient.
        var glyphs = Quads(rt).Where(q => q.Quad.cType == CharType.Normal).Select(q => $"{q.Quad.vertices[0].Color}/{q.Quad.vertices[3].Color}");
        Assert.Equal(expected, glyphs);
    }

    [Fact]
    public void The_base_colour_comes_from_the_colour_setting()
    {
        var rt = Layout("a<color=ff0000ff>b</color>c", setup: r => r.color = new Color(0, 1, 0, 1));

        Assert.Equal(new Color(0, 1, 0, 1), rt.color);
        Assert.Equal(["#00FF00FF", "#FF0000FF", "#00FF00FF"], Quads(rt).Select(q => q.Quad.vertices[0].Color.ToString()));
    }

    /// <summary>
    /// Bold and italic are two independent switches. One closing tag ends bold however often it was
    /// opened, and a closing tag for a style that is off changes nothing.
    /// </summary>
    public static TheoryData<string, FontStyle[]> Styles => new()
    {
        { "<b>a<i>b</i>c</b>d", [FontStyle.Bold, FontStyle.BoldAndItalic, FontStyle.Bold, FontStyle.Normal] },
        { "<i><b>a</b>b</i>c", [FontStyle.BoldAndItalic, FontStyle.Italic, FontStyle.Normal] },
        { "<b><i>a</i></b>b", [FontStyle.BoldAndItalic, FontStyle.Normal] },
        { "<b><b>a</b>b", [FontStyle.Bold, FontStyle.Normal] },          // styles do not count nesting
        { "<i>a</b>b", [FontStyle.Italic, FontStyle.Italic] },
        { "</i>a", [FontStyle.Normal] },
    };

    [Theory]
    [MemberData(nameof(Styles))]
    public void Bold_and_italic_tags_switch_the_glyph_style(string markup, FontStyle[] expected)
    {
        var rt = Layout(markup);

        Assert.Equal(expected, GlyphsOf(rt).Select(g => g.Style));
    }

    [Fact]
    public void Size_tags_change_the_glyph_size_until_their_end()
    {
        var rt = Layout("<size=40>a</size>b");

        Assert.Equal([(40, FontStyle.Normal), (Size, FontStyle.Normal)], GlyphsOf(rt).Select(g => (g.Size, g.Style)));
    }

    /// <summary>
    /// The count for an unhandled tag is its length: "&lt;size=99999999999&gt;" has 18 characters,
    /// and its number is too large for an int. In the last case the stray closing italic tag is
    /// still consumed, so nothing is drawn.
    /// </summary>
    public static TheoryData<string, int> PlainTags => new()
    {
        // markup -> glyphs drawn: tags that are not handled are laid out as their characters
        { "</u>", 4 },
        { "</d>", 4 },
        { "</url>", 6 },
        { "<size=99999999999>", 18 },
        { "<u>a</u>", 1 },
        { "<emote=005>", 11 },         // no image for it
        { "<url=x><d><b></b></i></d></url>", 0 },
    };

    [Theory]
    [MemberData(nameof(PlainTags))]
    public void Unhandled_tags_are_drawn_as_text(string markup, int glyphs)
    {
        var rt = Layout(markup);

        Assert.Equal(glyphs, Quads(rt).Count(q => q.Quad.cType == CharType.Normal));
    }

    /// <summary>
    /// Outlined, "abc" costs 3 * 5 = 15 quads plus 1 for the underline; without outline it is 3 + 1
    /// = 4. "a b\nc" has three visible glyphs, so 15.
    /// </summary>
    public static TheoryData<string, bool, int> MeshCounts => new()
    {
        { "<u>abc</u>", true, 16 },    // an outlined glyph costs five quads, lines have no outline
        { "<u>abc</u>", false, 4 },
        { "a b\nc", true, 15 },        // spaces and line feeds draw nothing
    };

    [Theory]
    [MemberData(nameof(MeshCounts))]
    public void The_mesh_holds_four_vertices_and_two_triangles_per_quad(string markup, bool outline, int quads)
    {
        var rt = Layout(markup, setup: r => r.isNeedOutLine = outline);

        // The vertex and index counts can be read only after this step, which builds the mesh from
        // the quads.
        _ui.Host.Step();

        Assert.Equal(4 * quads, rt.Mesh.VertexCount);
        Assert.Equal(6 * quads, rt.Mesh.IndexCount);
        Assert.Same(RichTextFixture.Mono.Texture, rt.MainTexture);
    }

    [Fact]
    public void Each_glyph_is_drawn_over_its_four_outline_copies()
    {
        var outline = new Color32(10, 20, 30, 255);
        var rt = Layout("a", setup: r => { r.isNeedOutLine = true; r.outLineColor = outline; });
        _ui.Host.Step();
        var glyph = rt.m_Lines[0].charDatas[0].vertices;

        var offsets = new List<Vector2>();
        // Copies 0 to 3 are the outline, shifted by one unit along each diagonal. Copy 4 is the
        // glyph itself, and coming last it is drawn on top.
        for (int copy = 0; copy < 5; copy++)
        {
            var v = rt.Mesh.GetVertex(4 * copy);
            offsets.Add(new Vector2(v.Position.x - glyph[0].Position.x, v.Position.y - glyph[0].Position.y));
            Assert.Equal(copy < 4 ? outline : glyph[0].Color, v.Color);
            Assert.Equal(glyph[0].Uv, v.Uv);
        }
        Assert.Equal([new(1, 1), new(1, -1), new(-1, -1), new(-1, 1), Vector2.zero], offsets);
        // Each quad takes 6 indices, so the fifth starts at 4 * 6 = 24 and uses vertices 16 to 19,
        // split into two triangles along the diagonal from 16 to 18.
        Assert.Equal([16, 17, 18, 16, 18, 19], Enumerable.Range(24, 6).Select(rt.Mesh.GetIndex));
    }

    [Fact]
    public void A_wrapped_link_has_a_rectangle_on_each_line_with_the_same_argument()
    {
        // The link breaks after four glyphs, so both rectangles are 86 wide. Each starts at its
        // line's bottom and is as high as that line's tallest character.
        var rt = Layout("<url=item_7>abcdefgh</url>", 100);

        var rects = rt.m_Lines.SelectMany(l => l.linkDatas.Select(k => (k.arg, k.rect))).ToList();
        var first = rt.m_Lines[0];
        var second = rt.m_Lines[1];
        Assert.Equal(
            [("item_7", new Rect(0, first.y - first.height, 86, first.charMaxHeight)), ("item_7", new Rect(0, second.y - second.height, 86, second.charMaxHeight))],
            rects);
    }

    /// <summary>The size and style of each drawn glyph, found by where its texture corner lies in the font's atlas.</summary>
    private static IEnumerable<(int Size, FontStyle Style)> GlyphsOf(RichTextComponent rt)
    {
        var font = RichTextFixture.Mono;
        foreach (var (_, q) in Quads(rt).Where(q => q.Quad.cType == CharType.Normal))
        {
            // A quad does not carry its size or style, so every candidate is tried until the
            // texture corner matches. Only the letters a to d in the two listed sizes are
            // searched; any other glyph makes First throw, so new cases must keep to these or
            // extend the lists.
            var found = (from size in new[] { Size, 40 }
                         from style in Enum.GetValues<FontStyle>()
                         from ch in "abcd"
                         where font.GetCharacterInfo(ch, out var g, size, style) && g.UvTopLeft == q.vertices[0].Uv
                         select (size, style)).First();
            yield return found;
        }
    }
}
