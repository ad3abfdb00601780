/*
 * Exercises font loading, glyph metrics, the glyph atlas, kerning and system fallback against real
 * font files, so the machine needs both files named below. Many tests start from Fresh, a new font
 * whose first face is Latin and whose second is CJK; a character goes to the first face that has
 * it. Glyphs enter the atlas on request, and when it grows, coordinates read earlier go stale, so
 * tests fetch glyph info again before sampling pixels. The damaged-file tests cut a copy or alter
 * bytes in memory and compare the refusal message.
 */
using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class FontTests
{
    public const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    // A collection of CFF-outline faces: 0 Japanese, 2 Simplified Chinese, 7 its monospaced variant.
    public const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";
    private const int NotoSc = 2, NotoMonoSc = 7;

    /// <summary>
    /// A new instance per call keeps one test's glyph requests from enlarging the atlas another
    /// test measures. Face order matters: with the CJK face first, 'A' could be drawn from it and
    /// the expected metrics would no longer hold.
    /// </summary>
    public static Font Fresh() => Font.FromSources("Test", [FontSource.FromFile(DejaVu), FontSource.FromFile(NotoCjk, NotoSc)]);

    /// <summary>The largest coverage inside the glyph's atlas box.</summary>
    private static int PeakCoverage(Font font, GlyphInfo g)
    {
        var img = font.Texture.Image;
        // Texture coordinates count v upward while pixel rows count from the top, hence 1 - v: on
        // an atlas 256 high, v = 0.75 is row 64. Rounding, not truncation, keeps a float error
        // such as 63.99998 from selecting the neighbouring row.
        int x0 = (int)MathF.Round(g.UvTopLeft.x * img.Width), y0 = (int)MathF.Round((1 - g.UvTopLeft.y) * img.Height);
        int peak = 0;
        for (int y = y0; y < y0 + g.Height; y++)
            for (int x = x0; x < x0 + g.Width; x++) peak = System.Math.Max(peak, img.GetPixel(x, y).a);
        return peak;
    }

    [Theory]
    [InlineData('A', 32, 22, 0)]   // Latin from the first face: sits on the baseline
    [InlineData('g', 32, 20, -7)]  // a descender reaches below it
    [InlineData('中', 32, 32, -3)] // CJK from the fallback face (CFF outlines): a full em wide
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
        // The result is true although HasCharacter was false: info is also given for a character
        // that neither face has, so a true result here does not prove that the font covers it.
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
        // TextureRebuilt is static and can carry events of other fonts, so the handler filters by
        // instance; a font used by a test running alongside would otherwise spoil the count.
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
            // Starting from a square atlas of side width, this asks for at least four times the
            // area, for instance 256 by 256 growing to 512 by 512, while the event above was still
            // raised just once.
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
        // The host's lifetime bounds the state in which nothing draws: once it is disposed, the
        // same request further down writes pixels.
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

    [Theory]
    [InlineData(NotoSc, false)]
    [InlineData(NotoMonoSc, true)]
    public void ACollectionFaceIsChosenByIndex(int face, bool monospaced)
    {
        var font = Font.FromSources("Noto", [FontSource.FromFile(NotoCjk, face)]);
        font.GetCharacterInfo('i', out var i, 32);
        font.GetCharacterInfo('M', out var m, 32);
        // In a proportional face 'i' is narrower than 'M', in a monospaced one they match, so this
        // comparison tells which face the index picked.
        Assert.Equal(monospaced, i.Advance == m.Advance);
        Assert.True(font.GetCharacterInfo('说', out var cjk, 32));
        Assert.True(cjk.Width > 20 && PeakCoverage(font, cjk) == 255, "the CFF outline is drawn");
    }

    [Fact]
    public void KerningComesFromTheFaceThatDrawsBothCharacters()
    {
        var font = Fresh();
        Assert.Equal(-5, font.GetKerning('T', 'o', 32));
        // Scaling the -5 of size 32 gives about -5 * 20 / 32 = -3.125, which lands on -3.
        Assert.Equal(-3, font.GetKerning('T', 'o', 20)); // scaled with the size
        Assert.Equal(0, font.GetKerning('o', 'o', 32));
        Assert.Equal(0, font.GetKerning('T', '中', 32)); // two faces: no pair to kern
    }

    /// <summary>
    /// Each row gives a file, the number of leading bytes to keep and the start of the expected
    /// reason. The lengths cut at different parsing stages, from the header through the face list
    /// and table directory to the table data.
    /// </summary>
    public static TheoryData<string, int, string> DamagedFiles => new()
    {
        { DejaVu, 40_000, "the file is cut short: its 'GPOS' table ends at byte" },
        { NotoCjk, 5_000_000, "the file is cut short: its 'CFF' table ends at byte" },
        { NotoCjk, 100, "the file is cut short inside its table directory" },
        { NotoCjk, 30, "the file is cut short inside its list of faces" },
        { DejaVu, 10, "the file is only 10 bytes long" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ACutFontIsAnErrorNamingTheFileAndWhatIsWrong(string file, int keep, string why)
    {
        var path = Path.Combine(Path.GetTempPath(), $"gs-cut-{Guid.NewGuid():N}{Path.GetExtension(file)}");
        using var all = File.OpenRead(file);
        var head = new byte[keep];
        // ReadExactly throws if the source is shorter than keep, so a case cannot pass on a buffer
        // padded with zeros.
        all.ReadExactly(head);
        File.WriteAllBytes(path, head);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Font.FromFiles("Cut", path));
            Assert.StartsWith($"Font '{path}' cannot be used: {why}", e.Message);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(2, 0xFFFF, "its 'cmap' table is shorter than its list of character maps")]
    [InlineData(8, 0x7FFF, "character map 0 lies outside its 'cmap' table")]
    public void ADamagedCharacterMapIsRefusedBeforeItIsRead(int at, int value, string why)
    {
        var bytes = File.ReadAllBytes(DejaVu);
        int cmap = TableOffset(bytes, "cmap");
        // The position counts from the start of the cmap table: 2 is its count of maps, 8 the
        // upper half of the first map's 32-bit offset. Writing 0x7FFF there puts that offset at
        // 0x7FFF0000 or above, far beyond the table.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(cmap + at), (ushort)value);
        var e = Assert.Throws<InvalidDataException>(() => Font.FromSources("X", [new FontSource("Fonts/Damaged.ttf", bytes)]));
        Assert.Equal($"Font 'Fonts/Damaged.ttf' cannot be used: {why}.", e.Message);
    }

    /// <summary>
    /// Walks the table directory: the count sits at byte 4, 16-byte records start at byte 12, and
    /// each holds its tag first and its offset 8 bytes in. Record 2 thus starts at 44 and has its
    /// offset at 52. This suits a single-face file, not a collection, whose header differs.
    /// </summary>
    private static int TableOffset(byte[] font, string tag)
    {
        int count = System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
            if (System.Text.Encoding.ASCII.GetString(font, 12 + i * 16, 4) == tag)
                return (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + i * 16 + 8));
        throw new InvalidOperationException($"no {tag} table");
    }

    [Theory]
    [InlineData(NotoCjk, 10, "it is a collection of 10 faces and has no face 10")]
    [InlineData(DejaVu, 1, "it holds a single face and has no face 1")]
    public void AFaceIndexOutsideTheFileIsRefused(string file, int face, string why)
    {
        var e = Assert.Throws<InvalidDataException>(() => Font.FromSources("X", [FontSource.FromFile(file, face)]));
        Assert.Equal($"Font '{file}' cannot be used: {why}.", e.Message);
        Assert.Contains("not a TrueType or OpenType font",
            Assert.Throws<InvalidDataException>(() => Font.FromSources("Bad", [new FontSource("Bad", new byte[40])])).Message);
    }

    [Fact]
    public void SystemFacesAreFoundInNestedFontFoldersAndTheirAbsenceNamesThePackages()
    {
        var root = Directory.CreateTempSubdirectory("gs-fonts-").FullName;
        try
        {
            var nested = Directory.CreateDirectory(Path.Combine(root, "truetype", "dejavu")).FullName;
            File.Copy(DejaVu, Path.Combine(nested, "DejaVuSans.ttf"));
            var candidates = new SystemFonts.Candidate[] { new("DejaVuSans.ttf", 0, "fonts-dejavu-core"), new("NotoSansCJK-Regular.ttc", 2, "fonts-noto-cjk") };
            // A missing folder is passed over, and one found candidate satisfies required even
            // though the second is absent; the throw below needs none to be found.
            var found = SystemFonts.Find(["/nonexistent", root], candidates, required: true);
            Assert.Equal([Path.Combine(nested, "DejaVuSans.ttf")], found.Select(f => f.Name));

            var e = Assert.Throws<FileNotFoundException>(() => SystemFonts.Find(["/nonexistent"], candidates, required: true));
            Assert.Contains("fonts-dejavu-core and fonts-noto-cjk", e.Message);
            Assert.Empty(SystemFonts.Find(["/nonexistent"], candidates, required: false));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void AGivenFaceThatCannotBeReadIsLeftOutAndTheSystemFacesStillDraw()
    {
        // Unlike FromSources, which throws on unusable bytes, this drops the bad source and goes
        // on to the system faces, so the test needs a system font that has 'A'.
        var font = Font.WithSystemFallback("Game", [new FontSource("Fonts/Broken.ttf", new byte[64])]);
        Assert.True(font.HasCharacter('A'));
    }

    [Fact]
    public void TheSystemFacesAreOpenedOnlyForACharacterTheGivenFacesLack()
    {
        var font = Font.WithSystemFallback("Game", [FontSource.FromFile(DejaVu)]);
        Assert.True(font.HasCharacter('A'));
        // A newline is absent from the given face, yet asking for it must not open the system
        // faces; the count of 1 proves that.
        Assert.False(font.HasCharacter('\n'));
        Assert.Equal(1, font.FaceCount);

        Assert.True(font.HasCharacter('中'));
        Assert.True(font.FaceCount > 1);
    }
}
