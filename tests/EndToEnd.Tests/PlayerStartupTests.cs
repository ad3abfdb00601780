namespace GameShell.EndToEnd.Tests;

public sealed class PlayerStartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Dirs => ["--install-dir", Path.Combine(_dir, "install"), "--persistent-dir", Path.Combine(_dir, "data")];

    [Fact]
    public void HeadlessRunOfFixedFramesExitsCleanly()
    {
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), [.. Dirs, "--headless", "--frames", "30", "--fixed-dt", "0.0333"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
    }

    [Fact]
    public void BadOptionIsRefusedWithUsage()
    {
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), "--frames", "zero");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames needs a positive whole number", run.Stderr);
        Assert.Contains("usage:", run.Stderr);
    }

    [Fact]
    public void WindowScreenshotShowsThePlaceholderPanel()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        var shot = Path.Combine(_dir, "out.png");
        var run = PlayerRun.Start(TimeSpan.FromSeconds(60), [.. Dirs, "--frames", "10", "--screenshot", shot, "--size", "640x360"]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var png = PngReader.Load(shot);
        Assert.Equal((640, 360), (png.Width, png.Height));
        Assert.Equal(((byte)46, (byte)110, (byte)180), png.Pixel(320, 130));   // the panel
        Assert.Equal(((byte)24, (byte)28, (byte)38), png.Pixel(20, 20));       // the backdrop
        int light = 0;
        for (int y = 150; y < 210; y++)
            for (int x = 160; x < 480; x++)
                if (png.Pixel(x, y).R > 200) light++;
        Assert.InRange(light, 50, 5000); // the line of text
    }
}
