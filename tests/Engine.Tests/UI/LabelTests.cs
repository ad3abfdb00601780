using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class LabelTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);

    public void Dispose() => _ui.Dispose();

    private Label Make(string text, float w, float h, int size = 20)
    {
        var label = UiFixture.Rect("Text", _ui.Root, 100, 100, w, h).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    private static Rect Bounds(Label label)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < label.Mesh.VertexCount; i++)
        {
            var p = label.Mesh.GetVertex(i).Position;
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x); y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    private int Advances(string text, int size)
    {
        int sum = 0;
        foreach (var ch in text) { Font.Default.GetCharacterInfo(ch, out var g, size); sum += g.Advance; }
        return sum;
    }

    [Fact]
    public void OnADenseScreenTextKeepsItsLayoutAndItsGlyphsGetThePixelsTheyCover()
    {
        var label = Make("Hg", 400, 100, size: 20);
        _ui.Host.Step();
        var (points, texels) = (Bounds(label), GlyphTexels(label));
        _ui.Host.Backend.PixelDensity = 2;
        _ui.Host.Step();
        var dense = Bounds(label);
        // Within the half point the denser pixel grid rounds to.
        Assert.True(MathF.Abs(dense.width - points.width) <= 1 && MathF.Abs(dense.height - points.height) <= 1, $"{points} -> {dense}");
        Assert.InRange(GlyphTexels(label) / texels, 1.8f, 2.2f);
    }

    /// <summary>The height of the first glyph's bitmap in the font atlas.</summary>
    private static float GlyphTexels(Label label) =>
        MathF.Abs(label.Mesh.GetVertex(1).Uv.y - label.Mesh.GetVertex(0).Uv.y) * label.Font.Texture.Height;

    [Fact]
    public void PreferredSizeMeasuresTheText()
    {
        var label = Make("Hello 世界", 1000, 100);
        Assert.Equal(Advances("Hello 世界", 20), label.PreferredWidth);
        Assert.Equal(label.LineHeight, label.PreferredHeight);
        label.Text = "one\ntwo\nthree";
        Assert.Equal(Advances("three", 20), label.PreferredWidth);
        Assert.Equal(3 * label.LineHeight, label.PreferredHeight);
        label.Text = "";
        Assert.Equal(0, label.PreferredHeight);
    }

    [Theory]
    [InlineData("To", 5)]
    [InlineData("P.", 5)]
    [InlineData("oo", 0)]
    public void KernedPairsStandCloserThanTheirAdvances(string pair, int closer)
    {
        var label = Make(pair, 400, 100, 32);
        label.Font = Font.FromFiles("DejaVu", FontTests.DejaVu);
        _ui.Host.Step();
        label.Font.GetCharacterInfo(pair[0], out var first, 32);
        label.Font.GetCharacterInfo(pair[1], out var second, 32);
        Assert.Equal(first.Advance + second.Advance - closer, label.PreferredWidth);
        // The second glyph's quad starts that much further left than the first one's advance.
        float firstLeft = label.Mesh.GetVertex(0).Position.x, secondLeft = label.Mesh.GetVertex(4).Position.x;
        Assert.Equal(first.Advance - first.MinX + second.MinX - closer, secondLeft - firstLeft, 3);
    }

    [Theory]
    [InlineData("alpha beta gamma delta", 120, 2)]      // words wrap at spaces
    [InlineData("天地玄黄宇宙洪荒", 90, 2)]                // CJK wraps between any two characters
    [InlineData("unbreakablewordthatislong", 60, 3)]    // a word wider than the line is cut
    public void WrappingBreaksLinesWithinTheWidth(string text, float width, int minLines)
    {
        var label = Make(text, width, 400);
        _ui.Host.Step();
        Assert.True(label.PreferredHeight >= minLines * label.LineHeight, $"{label.PreferredHeight / label.LineHeight} lines");
        var local = label.RectNode.Rect;
        Assert.True(Bounds(label).xMax <= local.xMax + 1, $"text reaches {Bounds(label).xMax}, rect ends at {local.xMax}");

        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(label.LineHeight, label.PreferredHeight);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -1, 1)]
    [InlineData(TextAnchor.MiddleCenter, 0, 0)]
    [InlineData(TextAnchor.LowerRight, 1, -1)]
    [InlineData(TextAnchor.UpperRight, 1, 1)]
    [InlineData(TextAnchor.LowerCenter, 0, -1)]
    public void AlignmentPlacesTheTextInTheRectangle(TextAnchor alignment, int horizontal, int vertical)
    {
        var label = Make("Mg", 300, 200);
        label.Alignment = alignment;
        _ui.Host.Step();
        var b = Bounds(label);
        var r = label.RectNode.Rect;
        float slack = 12;
        switch (horizontal)
        {
            case -1: Assert.InRange(b.xMin - r.xMin, 0, slack); break;
            case 0: Assert.InRange(b.center.x - r.center.x, -slack, slack); break;
            default: Assert.InRange(r.xMax - b.xMax, 0, slack); break;
        }
        switch (vertical)
        {
            case 1: Assert.InRange(r.yMax - b.yMax, 0, slack); break;
            case 0: Assert.InRange(b.center.y - r.center.y, -slack, slack); break;
            default: Assert.InRange(b.yMin - r.yMin, 0, slack); break;
        }
    }

    [Fact]
    public void LinesBelowTheRectangleAreTruncatedUnlessTheyMayOverflow()
    {
        var label = Make("a\nb\nc\nd", 200, 50);
        _ui.Host.Step();
        int fits = (int)(50 / label.LineHeight);
        Assert.Equal(fits * 4, label.Mesh.VertexCount);
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        _ui.Host.Step();
        Assert.Equal(4 * 4, label.Mesh.VertexCount);
    }

    [Fact]
    public void TextIsRefilledWhenItsFontAtlasIsRebuilt()
    {
        var font = FontTests.Fresh();
        var first = Make("abc", 300, 100);
        first.Font = font;
        _ui.Host.Step();
        var uvBefore = first.Mesh.GetVertex(2).Uv;

        var big = Make("天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往", 2000, 100, 64);
        big.Font = font;
        _ui.Host.Step();
        Assert.NotEqual(uvBefore, first.Mesh.GetVertex(2).Uv);
        font.GetCharacterInfo('a', out var a, 20);
        Assert.Equal(a.UvTopRight, first.Mesh.GetVertex(2).Uv);
    }
}
