namespace GameShell.EndToEnd.Tests;

/// <summary>The demo game without a window against the demo server: logging in by itself, and losing the server.</summary>
public sealed class DemoHeadlessTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    private static Dictionary<string, string> AutoLogin(DemoServerProcess server, string account)
    {
        var overrides = DemoPlayer.OverridesFor(server);
        overrides["auto_login"] = "1";
        overrides["account"] = account;
        return overrides;
    }

    [Fact]
    public void AutoLoginEntersTheGameAndKeepsTheHeartbeat()
    {
        using var server = DemoServerProcess.Start();
        using var player = DemoPlayer.Start(AutoLogin(server, "auto_alice"), headless: true);

        player.WaitForLog("entered game", Wait);
        server.WaitForLine("[login] LoginReq account=auto_alice", Wait);
        server.WaitForLine("[main] EnterReq account=auto_alice", Wait);
        var first = server.WaitForLine("[main] Heartbeat account=auto_alice", Wait);
        server.WaitForLine("[main] Heartbeat account=auto_alice", Wait, server.Output.Lines.ToList().IndexOf(first) + 1);

        Assert.Equal(0, player.Stop());
        var log = player.LogText();
        Assert.Contains("demo: LoginPanel shown", log);
        Assert.Contains("demo: login as auto_alice", log);
        Assert.Contains("demo: entered game as ", log);
        Assert.Empty(player.ErrorLines());
    }

    [Fact]
    public void LosingTheServerMidSessionShowsTheLostConnectionDialog()
    {
        var shot = Path.Combine(RepoPaths.ArtifactsDir, nameof(DemoHeadlessTests), "lost-connection.png");
        using var server = DemoServerProcess.Start();
        using var player = DemoPlayer.Start(AutoLogin(server, "auto_lost"), headless: true, "--screenshot", shot);
        player.WaitForLog("entered game", Wait);
        server.WaitForLine("[main] Heartbeat account=auto_lost", Wait);

        server.Kill();
        player.WaitForLog("main connection closed", Wait);
        player.WaitForLog("lost-connection dialog shown", Wait);
        // The screenshot is taken as the player quits, with the dialog up.
        Assert.Equal(0, player.Stop());

        var png = PngReader.Load(shot);
        Assert.True(Pixels.Near(png.Average(new PixelRegion(400, 215, 100, 30)), (0xB8, 0x8F, 0x3E), 16), $"dialog title {png.Average(new PixelRegion(400, 215, 100, 30))}");
        Assert.True(Pixels.Near(png.Average(new PixelRegion(520, 470, 40, 30)), (0xE8, 0xB6, 0x56), 16), $"reconnect button {png.Average(new PixelRegion(520, 470, 40, 30))}");
        // The game behind it is dimmed.
        Assert.True(Pixels.Brightness(png.Average(new PixelRegion(540, 20, 200, 40))) < Pixels.Brightness((0x29, 0x27, 0x38)) - 10, "the top bar is dimmed");
        Assert.Contains("demo: main connection closed", player.LogText());
    }
}
