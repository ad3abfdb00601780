using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class FontTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static Font Fresh() => Font.FromFiles("Test", DejaVu, Droid);

    /// <summary>The largest coverage inside the glyph's atlas box.</summary>
    private static int PeakCoverage(Font font, GlyphInfo g)
    {
        var img = font.Texture.Image;
        int x0 = (int)MathF.Round(g.UvTopLeft.x * img.Width), y0 = (int)MathF.Round((1 - g.UvTopLeft.y) * img.Height);
        int peak = 0;
        for (int y = y0; y < y0 + g.Height; y++)
            for (int x = x0; x < x0 + g.Width; x++) peak = System.Math.Max(peak, img.GetPixel(x, y).a);
        return peak;
    }

    [Theory]
    [InlineData('A', 32, 22, 0)]   // Latin from the first face: sits on the baseline
    [InlineData('g', 32, 20, -7)]  // a descender reaches below it
    [InlineData('中', 32, 32, -4)] // CJK from the fallback face: a full em wide
    public void GlyphInfoGivesRealMetricsAndAtlasCoordinates(char ch, int size, int advance, int minY)
    {
        var font = Fresh();
        Assert.True(font.GetCharacterInfo(ch, out var g, size));
        Assert.Equal(advance, g.Advance);
        Assert.Equal(minY, g.MinY);
        Assert.InRange(g.MaxY, size / 2, size);
        Assert.InRange(g.Width, size / 3, size);
        Assert.Equal(g.UvBottomLeft.x, g.UvTopLeft.x);
        Assert.Equal(g.UvTopLeft.y, g.UvTopRight.y);
        Assert.Equal(g.UvBottomRight.y, g.UvBottomLeft.y);
        Assert.Equal(g.Height / (float)font.Texture.Height, g.UvTopLeft.y - g.UvBottomLeft.y, 4);
        Assert.Equal(255, PeakCoverage(font, g)); // stems are fully covered
    }

    [Fact]
    public void FallbackFacesAndMissingCharacters()
    {
        var font = Fresh();
        Assert.True(font.HasCharacter('A'));
        Assert.True(font.HasCharacter('汉'));
        Assert.False(Font.FromFiles("Latin", DejaVu).HasCharacter('汉'));
        Assert.False(font.HasCharacter(0x10FFFD));
        Assert.True(font.GetCharacterInfo(0x10FFFD, out var box, 20)); // drawn as the missing-glyph box
        Assert.True(box.Advance > 0);
        font.GetCharacterInfo(' ', out var space, 20);
        Assert.Equal((0, 0), (space.Width, space.Height));
        Assert.True(space.Advance > 0);
    }

    [Fact]
    public void BoldIsWiderAndItalicLeansRight()
    {
        var font = Fresh();
        font.GetCharacterInfo('l', out var normal, 40);
        font.GetCharacterInfo('l', out var bold, 40, FontStyle.Bold);
        font.GetCharacterInfo('l', out var italic, 40, FontStyle.Italic);
        Assert.True(bold.Advance > normal.Advance);
        Assert.True(bold.Width > normal.Width);
        Assert.Equal(normal.Advance, italic.Advance);
        Assert.True(italic.MaxX > normal.MaxX + 4); // the top of the stem moves right
    }

    [Fact]
    public void AtlasGrowthRaisesTheRebuiltEventOnceNamingTheFont()
    {
        var font = Fresh();
        var rebuilt = new List<Font>();
        void OnRebuilt(Font f) { if (f == font) rebuilt.Add(f); }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            font.RequestCharactersInTexture("abc", 20);
            Assert.Empty(rebuilt);
            int width = font.Texture.Width;
            font.GetCharacterInfo('a', out var before, 20);

            // Enough large glyphs to need more than one doubling, all in one request.
            font.RequestCharactersInTexture("天地玄黄宇宙洪荒日月盈昃辰宿列张寒来暑往秋收冬藏闰余成岁律吕调阳", 64);
            Assert.Single(rebuilt);
            Assert.True(font.Texture.Width * font.Texture.Height >= 4 * width * width);

            // Earlier glyphs keep their pixels; their texture coordinates follow the new size.
            font.GetCharacterInfo('a', out var after, 20);
            Assert.Equal((before.Width, before.Height), (after.Width, after.Height));
            Assert.NotEqual(before.UvTopRight, after.UvTopRight);
            Assert.True(PeakCoverage(font, after) > 200);
        }
        finally { Font.TextureRebuilt -= OnRebuilt; }
    }

    [Theory]
    [InlineData('A', FontStyle.Normal)]
    [InlineData('g', FontStyle.Italic)]
    [InlineData('中', FontStyle.Bold)]
    public void WhileNothingDrawsGlyphsAreMeasuredButGetTheirPixelsOnlyWhenSomethingDraws(char ch, FontStyle style)
    {
        Fresh().GetCharacterInfo(ch, out var drawn, 32, style);
        var font = Fresh();
        int version = font.Texture.Version;
        using (var host = new EngineHost())
        {
            host.Runtime.DrawEnabled = false;
            font.GetCharacterInfo(ch, out var measured, 32, style);
            Assert.Equal((drawn.Advance, drawn.MinX, drawn.MaxX, drawn.MinY, drawn.MaxY), (measured.Advance, measured.MinX, measured.MaxX, measured.MinY, measured.MaxY));
            Assert.Equal(version, font.Texture.Version); // nothing was written to the atlas
        }

        var rebuilt = new List<Font>();
        void OnRebuilt(Font f) { if (f == font) rebuilt.Add(f); }
        Font.TextureRebuilt += OnRebuilt;
        try
        {
            font.GetCharacterInfo(ch, out var later, 32, style);
            Assert.Single(rebuilt); // text filled while nothing drew has stale texture coordinates
            Assert.Equal(255, PeakCoverage(font, later));
        }
        finally { Font.TextureRebuilt -= OnRebuilt; }
    }

    [Fact]
    public void MissingSystemFontsNameTheDebianPackages()
    {
        var e = Assert.Throws<FileNotFoundException>(() => SystemFonts.Load("Default",
            [("/nonexistent/DejaVuSans.ttf", "fonts-dejavu-core"), ("/nonexistent/Droid.ttf", "fonts-droid-fallback")]));
        Assert.Contains("fonts-dejavu-core", e.Message);
        Assert.Contains("fonts-droid-fallback", e.Message);
    }

    [Fact]
    public void FilesThatAreNotTrueTypeAreRefusedClearly()
    {
        var e = Assert.Throws<InvalidDataException>(() => Font.FromFaces("Bad", "OTTO and some more bytes"u8.ToArray()));
        Assert.Contains("CFF", e.Message);
        Assert.Throws<InvalidDataException>(() => Font.FromFaces("Bad", new byte[40]));
    }
}
