namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The demo game in a window, driven through the X display as a player would: type an account, pick a
/// server, enter, chat with an emote, open the bag. Each step is checked on screen, in the log and at the server.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DemoWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    // Colours of the demo's art, as drawn.
    private static readonly (byte, byte, byte) Gold = (0xE8, 0xB6, 0x56), TitleGold = (0xB8, 0x8F, 0x3E), Blue = (0x63, 0xA8, 0xEA);
    private static readonly (byte, byte, byte) FieldFill = (0x12, 0x17, 0x2D), Cell = (0x2A, 0x35, 0x66), TopBar = (0x29, 0x27, 0x38);

    // Places in the 1280x720 layout.
    private static readonly PixelRegion EnterButton = new(520, 545, 40, 30), AccountText = new(510, 362, 360, 40), AccountEnd = new(760, 366, 100, 30);
    private static readonly PixelRegion ServerListTitle = new(250, 95, 100, 30), ThirdServerCell = new(480, 255, 260, 10);
    private static readonly PixelRegion MainTopBar = new(540, 20, 200, 40), BagButton = new(980, 615, 30, 30), SendButton = new(515, 668, 20, 20);
    private static readonly PixelRegion ChatInput = new(26, 662, 450, 36);
    // The right part of the newest chat line: past the sender's gold name, where a short line's emote sits.
    private static readonly PixelRegion NewestChatEnd = new(200, 568, 420, 30), BagTitle = new(300, 95, 200, 30);

    private static string Shot(string step) => Path.Combine(RepoPaths.ArtifactsDir, nameof(DemoWindowTests), step + ".png");

    // Buttons and title bars are gradients: their average colour tells them apart.
    private static bool Shows(PngReader png, PixelRegion r, (byte, byte, byte) colour) => Pixels.Near(png.Average(r), colour, 16);

    private static int Bright(PngReader png, PixelRegion r) => png.Count(r, p => Pixels.Brightness(p) > 200);

    private static int EmoteYellow(PngReader png, PixelRegion r) => png.Count(r, p => p.R > 200 && p.G > 150 && p.B < 110);

    [Fact]
    public void APlayerLogsInChatsWithAnEmoteAndOpensTheBag()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var server = DemoServerProcess.Start();
        using var player = DemoPlayer.StartWithSound(DemoPlayer.OverridesFor(server));
        player.WaitForLog("LoginPanel shown", Wait);
        var window = Xdo.FindWindow("星落传说", Wait, player.Pid);
        Assert.Equal((Xdo.ReferenceWidth, Xdo.ReferenceHeight), (window.Width, window.Height));

        // The login panel, once the server list has arrived: an empty account field and the enter button.
        server.WaitForLine("[http] GET recent", Wait);
        var login = window.WaitForScreen(Shot("1-login"), png => Shows(png, EnterButton, Gold) && png.IsMostly(AccountEnd, FieldFill), Wait);
        Assert.True(Bright(login, AccountText) < 50, "the account field shows only its dim placeholder");

        // Taps, as a touchpad gives them: press and release inside one frame.
        const string account = "tester_小明";
        window.Tap(690, 381);
        window.Type(account + "x");
        window.KeyTap("BackSpace");
        window.KeyTap("Return");
        window.WaitForScreen(Shot("2-account"), png => Bright(png, AccountText) > 300, Wait);

        // The server list: the area of servers 1 to 10 of zone 1, then its third server.
        window.Click(690, 460);
        window.WaitForScreen(Shot("3-server-list"), png => Shows(png, ServerListTitle, TitleGold), Wait);
        window.Click(323, 324);
        window.WaitForScreen(Shot("4-area"), png => png.IsMostly(ThirdServerCell, Cell), Wait);
        window.Click(610, 280);
        window.WaitForScreen(Shot("5-chosen"), png => Shows(png, EnterButton, Gold) && !Shows(png, ServerListTitle, TitleGold), Wait);

        window.Tap(640, 563);
        server.WaitForLine($"[login] LoginReq account={account} server=10003", Wait);
        server.WaitForLine($"[main] EnterReq account={account} server=10003", Wait);
        player.WaitForLog("entered game", Wait);
        // The main panel with its chat laid out: nothing yellow yet where the next line's emote will be.
        window.WaitForScreen(Shot("6-main"), png => png.IsMostly(MainTopBar, TopBar) && Shows(png, BagButton, Blue) && Shows(png, SendButton, Gold)
            && EmoteYellow(png, NewestChatEnd) < 20, Wait);

        // A chat line with the second emote of the bar: clicking it sends what was typed with the emote, the server
        // broadcasts it and it is drawn with its emote; the box is empty again, never showing the emote's tag.
        window.Click(250, 680);
        window.Type("你好 world ");
        window.WaitForScreen(Shot("7-typed"), png => Bright(png, ChatInput) > 150, Wait);
        window.Click(88, 626);
        const string text = "你好 world <emote=002>";
        server.WaitForLine($"[main] ChatReq account={account} text={text}", Wait);
        player.WaitForLog($": {text}", Wait);
        window.WaitForScreen(Shot("8-chat"), png => EmoteYellow(png, NewestChatEnd) > 150 && Bright(png, ChatInput) < 150, Wait);

        window.Click(1032, 645);
        server.WaitForLine($"[main] BagReq account={account}", Wait);
        player.WaitForLog("bag shows 8 items", Wait);
        window.WaitForScreen(Shot("9-bag"), png => Shows(png, BagTitle, TitleGold), Wait);

        Assert.True(server.Output.Count(l => l.Contains($"[main] Heartbeat account={account}")) >= 1, server.Output.Text);
        Assert.Contains($"demo: login as {account}", player.LogText());
        Assert.Empty(player.ErrorLines());

        // The music and the button sounds went through the real audio path to the (dummy) output device.
        Assert.Equal(0, player.Stop());
        var log = player.LogLines();
        Assert.Contains(log, l => l.Contains("audio output device opened"));
        var streamed = log.Single(l => l.Contains("audio output: "));
        Assert.Matches(@"[1-9][0-9]* frames streamed to the device, [1-9][0-9]* with sound", streamed);
        Assert.True(streamed.Contains("bgm_login") && streamed.Contains("click (to its end)"), streamed);
        // Let go when the run ends, as before a development restart replaces the process image.
        Assert.True(Array.FindIndex(log, l => l.Contains("audio output device closed")) > Array.IndexOf(log, streamed), string.Join("\n", log));
    }
}
