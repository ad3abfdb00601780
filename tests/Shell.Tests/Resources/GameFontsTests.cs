/*
 * Packs real font files into bundles, runs GameFonts.Install and checks which font then serves
 * characters through Font.Default. Build writes the setting and the bundles, then initialises the
 * manager, which Install needs to find the fonts. Font.Default is static, so the earlier value is
 * saved and put back. Both system font files must exist at the fixed paths, or reading them
 * throws.
 */
using GameShell.Engine.UI;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

/// <summary>The game's fonts named in game_configs.dat, loaded from its bundles as the default font.</summary>
public sealed class GameFontsTests : IDisposable
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string NotoCjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    private readonly ResourceGame _game = new();
    private readonly Font _savedDefault = Font.Default;

    public void Dispose()
    {
        Font.Default = _savedDefault;
        _game.Dispose();
    }

    private void Build(string defaultFont)
    {
        var latin = File.ReadAllBytes(DejaVu);
        // Cut.ttf holds just the first 30,000 bytes of the Latin font, so its bundle lookup
        // succeeds but the font itself cannot be used.
        new BundleSource()
            .Binary("Fonts/Cjk.ttc", File.ReadAllBytes(NotoCjk))
            .Binary("Fonts/Latin.ttf", latin)
            .Binary("Fonts/Cut.ttf", latin[..30_000])
            .Config($"default_font={defaultFont}\n")
            .BuildInto(_game.Install);
        _game.Manager.Init();
        GameFonts.Install();
    }

    /// <summary>
    /// Equal widths for 'i' and 'M' mean a fixed-width face, which shows which of the configured
    /// fonts serves Latin letters.
    /// </summary>
    private static bool Monospaced(Font font)
    {
        font.GetCharacterInfo('i', out var i, 32);
        font.GetCharacterInfo('M', out var m, 32);
        return i.Advance == m.Advance;
    }

    [Fact]
    public void TheNamedFontsInTheirOrderBecomeTheDefaultFont()
    {
        Build("Fonts/Cjk.ttc#7 | Fonts/Latin.ttf");
        Assert.Empty(_game.Errors);
        Assert.NotSame(_savedDefault, Font.Default);
        Assert.True(Monospaced(Font.Default)); // face 7 of the collection comes first
        Assert.True(Font.Default.HasCharacter('说'));
        Assert.True(Font.Default.HasCharacter('€'));
    }

    [Fact]
    public void AFontThatCannotBeLoadedIsLoggedByNameAndTheOthersServe()
    {
        Build("Fonts/Missing.ttf|Fonts/Cut.ttf|Fonts/Latin.ttf#one|Fonts/Latin.ttf");
        // Three errors are expected in exactly this order: the cut file stands second in the
        // setting but is reported last, after the entries that fail on lookup or face number.
        Assert.Collection(_game.Errors,
            e => Assert.StartsWith("[ERROR] Font 'Fonts/Missing.ttf' of default_font in game_configs.dat is not used: no bundle holds it", e),
            e => Assert.StartsWith("[ERROR] Font 'Fonts/Latin.ttf#one' of default_font in game_configs.dat is not used: the face after '#' must be a number", e),
            e => Assert.Contains("Font 'Fonts/Cut.ttf' cannot be used: the file is cut short", e));
        Assert.False(Monospaced(Font.Default));
        Assert.True(Font.Default.HasCharacter('A'));
    }
}
