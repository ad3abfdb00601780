using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.EndToEnd.Tests;

/// <summary>Development mode in a real window: a save that does not build shows over the running game until a good save builds.</summary>
[Collection(WindowCollection.Name)]
public sealed class DevModeWindowTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly LoopbackHttpServer _server = new(_ => new Reply(200, "news"));
    private readonly StarterCopy _starter;
    private readonly LineCollector _console = new();

    public DevModeWindowTests() => _starter = new StarterCopy(_server.Url(""));

    public void Dispose()
    {
        _starter.Dispose();
        _server.Dispose();
    }

    // The overlay's title band across the top of the 640x360 window (the 1280x720 layout at half size), and the
    // message line under it.
    private static readonly PixelRegion Band = new(300, 4, 340, 20);
    private static readonly PixelRegion Message = new(12, 40, 600, 20);

    private static bool Red((byte R, byte G, byte B) p) => p.R > 150 && p.G < 60 && p.B < 60;

    [Fact]
    public void ABuildErrorShowsInTheOverlayUntilTheNextGoodBuild()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var player = _starter.StartPlayer(_console, "--dev", _starter.Source, "--size", "640x360");
        try
        {
            _console.WaitForLine("starter: HelloPanel shown", Wait);
            _console.WaitForLine("development: watching", Wait);
            var window = Xdo.FindWindow("Starter", Wait, player.Id);
            var shots = Path.Combine(RepoPaths.ArtifactsDir, nameof(DevModeWindowTests));
            Assert.False(Red(window.Screenshot(Path.Combine(shots, "before.png")).Average(Band)), "no overlay before the broken save");

            var greeting = _starter.SourceFile("Lua/Game/Greeting.lua");
            var good = File.ReadAllText(greeting);
            int mark = _console.Lines.Count;
            File.WriteAllText(greeting, good.Replace("return {", "return { {"));
            _console.WaitForLine("build failed, the game keeps running on the last good build", Wait, mark);
            var shown = window.WaitForScreen(Path.Combine(shots, "build-error.png"), png => Red(png.Average(Band)), Wait);
            Assert.True(shown.Count(Message, p => Pixels.Brightness(p) > 150) > 50, "the overlay shows the error's message");

            mark = _console.Lines.Count;
            File.WriteAllText(greeting, good.Replace("Hello from your first game", "Hello, mended"));
            _console.WaitForLine("starter: greeting Hello, mended", Wait, mark);
            window.WaitForScreen(Path.Combine(shots, "mended.png"), png => !Red(png.Average(Band)), Wait);
            Assert.False(player.HasExited);
        }
        finally
        {
            if (!player.HasExited)
            {
                ProcessSignals.Terminate(player.Id);
                if (!player.WaitForExit(TimeSpan.FromSeconds(10))) player.Kill(entireProcessTree: true);
            }
        }
    }
}
