namespace GameShell.EndToEnd.Tests;

/// <summary>A script error while the game runs, in a real window: shown over the game in a development run, not in a shipped one.</summary>
[Collection(WindowCollection.Name)]
public sealed class ErrorOverlayWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-overlay-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("dev_mode=1\n", true)]
    [InlineData("", false)]
    public void AScriptErrorShowsItsMessageAndTracebackOverTheGameOnlyInADevelopmentRun(string config, bool overlay)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        var install = Path.Combine(_dir, "install");
        Directory.CreateDirectory(Path.Combine(_dir, "source"));
        File.WriteAllText(Path.Combine(_dir, "source", "game_configs.dat"), config);
        ScriptGame.Build(_dir, install, ("Core/Entrance.lua", Entry));
        var shot = Path.Combine(RepoPaths.ArtifactsDir, nameof(ErrorOverlayWindowTests), (overlay ? "dev" : "shipped") + ".png");
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60),
            ["--install-dir", install, "--persistent-dir", Path.Combine(_dir, "data"), "--size", "640x360", "--frames", "10", "--fixed-dt", "0.033", "--screenshot", shot, "--log-console"]);

        // The game keeps running either way, and the log has the error.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}{run.Stdout}");
        Assert.Contains("attempt to index a nil value (local 'missing')", run.Stdout);
        var png = PngReader.Load(shot);
        // The 640x360 window shows the 1280x720 layout at half size: title band, message, traceback from the top.
        static bool Red((byte R, byte G, byte B) p) => p.R > 150 && p.G < 60 && p.B < 60;
        Assert.Equal(overlay, Red(png.Average(new PixelRegion(300, 4, 340, 20))));
        Assert.False(Red(png.Average(new PixelRegion(0, 60, 640, 200))), "only the band is red");
        int Text(int y, int height) => png.Count(new PixelRegion(12, y, 600, height), p => Pixels.Brightness(p) > 150);
        Assert.True(overlay ? Text(40, 20) > 50 && Text(108, 20) > 50 : Text(0, 360) == 0, $"message {Text(40, 20)}, traceback {Text(108, 20)}");
    }

    // From the third frame on, an update that indexes nil.
    private const string Entry = """
        local frames = 0
        TimeManager.Instance:AddUpdate("probe", function()
          frames = frames + 1
          if frames >= 3 then
            local missing = nil
            return missing.field
          end
        end)
        """;
}
