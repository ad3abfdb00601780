namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The demo carries its own fonts in its bundles (a CFF collection for CJK, a TrueType face for Latin): with the
/// system's font folder hidden from the player, its login screen is drawn as it is with the folder in place.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameFontWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    // Fixed texts of the login screen: the CJK title, the Latin subtitle, the CJK field names, the Latin version line.
    private static readonly (string Name, PixelRegion Region)[] Texts =
    [
        ("title", new(460, 120, 360, 95)),
        ("subtitle", new(440, 228, 400, 26)),
        ("account", new(396, 366, 60, 30)),
        ("server", new(396, 444, 86, 32)),
        ("version", new(1090, 680, 175, 26)),
    ];

    private static readonly PixelRegion EnterButton = new(520, 545, 40, 30);
    private static readonly (byte, byte, byte) Gold = (0xE8, 0xB6, 0x56);

    private static int TextPixels(PngReader png, PixelRegion r) => png.Count(r, p => Pixels.Brightness(p) > 150);

    [Fact]
    public void TheLoginScreenLooksTheSameWithTheSystemFontsHidden()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        _ = DemoBuild.InstallDir; // built, with its fonts copied from the system, before any player hides them
        using var server = DemoServerProcess.Start();
        var shown = LoginScreen(server, hideSystemFonts: false);
        var hidden = LoginScreen(server, hideSystemFonts: true);
        foreach (var (name, r) in Texts)
        {
            Assert.True(TextPixels(hidden, r) > r.Area / 50, $"the {name} text is drawn without the system fonts");
            int differing = 0;
            for (int y = r.Y; y < r.Y + r.Height; y++)
                for (int x = r.X; x < r.X + r.Width; x++)
                    if (!Pixels.Near(shown.Pixel(x, y), hidden.Pixel(x, y), 24)) differing++;
            Assert.True(differing <= r.Area / 100, $"the {name} text differs in {differing} pixels");
        }
    }

    private static PngReader LoginScreen(DemoServerProcess server, bool hideSystemFonts)
    {
        using var player = DemoPlayer.Start(DemoPlayer.OverridesFor(server), headless: false, hideSystemFonts);
        player.WaitForLog("LoginPanel shown", Wait);
        var window = Xdo.FindWindow("星落传说", Wait, player.Pid);
        var shot = Path.Combine(RepoPaths.ArtifactsDir, nameof(GameFontWindowTests), hideSystemFonts ? "hidden.png" : "shown.png");
        var login = window.WaitForScreen(shot, png => Pixels.Near(png.Average(EnterButton), Gold, 16), Wait);
        Assert.Empty(player.ErrorLines());
        return login;
    }
}
