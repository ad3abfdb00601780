using GameShell.Tests.Support;
using static GameShell.Tests.Support.LoopbackHttpServer;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// Development mode in a real window: a save that does not build shows over the running game until a good save builds,
/// and a saved panel module changes the panel on screen while it is shown.
/// </summary>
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

    // The starter's greeting line (1000 x 60 at 140 above the centre of the layout), at half size.
    private static readonly PixelRegion Greeting = new(70, 95, 500, 30);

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

    [Fact]
    public void ASavedPanelModuleChangesTheShownPanelOnScreen()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var player = _starter.StartPlayer(_console, "--dev", _starter.Source, "--size", "640x360");
        try
        {
            _console.WaitForLine("starter: greeting Hello from your first game", Wait);
            _console.WaitForLine("development: watching", Wait);
            var window = Xdo.FindWindow("GameShell", Wait, player.Id);
            var shots = Path.Combine(RepoPaths.ArtifactsDir, nameof(DevModeWindowTests));
            var before = window.WaitForScreen(Path.Combine(shots, "panel-before.png"), png => png.Count(Greeting, Bright) > 100, Wait);

            // The panel's own module changes what its instance writes; only an instance of the new class shows it.
            var panel = _starter.SourceFile("Lua/UI/HelloPanel/HelloPanel.lua");
            var edited = File.ReadAllText(panel).Replace("local text = require(\"Game/Greeting\").text", "local text = \"Bound again in place\"");
            int mark = _console.Lines.Count;
            var saved = System.Diagnostics.Stopwatch.StartNew();
            File.WriteAllText(panel, edited);
            var after = Path.Combine(shots, "panel-reloaded.png");
            while (Differing(before, window.Screenshot(after)) < 200)
                if (saved.Elapsed > Wait) throw new TimeoutException($"the saved panel did not reach the screen within {Wait}; see {after}");
            var onScreen = saved.Elapsed;
            File.WriteAllText(Path.Combine(shots, "panel-save-to-screen.txt"), $"{onScreen.TotalMilliseconds:F0} ms from the save to the screen\n");

            _console.WaitForLine("reloaded HelloPanel; the shown panel bound to the new class and shown again with its last data", Wait, mark);
            _console.WaitForLine("starter: greeting Bound again in place", Wait, mark);
            Assert.Contains(_console.Lines.Skip(mark), l => l.Contains("start over", StringComparison.Ordinal));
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

    // The overlay's hint at its foot: "click or press Esc to dismiss" fills the first part, "N errors, the latest shown; ..."
    // runs on past it.
    private static readonly PixelRegion HintStart = new(12, 334, 100, 20), HintRest = new(150, 334, 200, 20);

    [Fact]
    public void AFailedReloadIsOneErrorOnTheOverlayAndDismissingStartsTheCountAgain()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var player = _starter.StartPlayer(_console, "--dev", _starter.Source, "--size", "640x360");
        try
        {
            _console.WaitForLine("starter: HelloPanel shown", Wait);
            _console.WaitForLine("development: watching", Wait);
            var window = Xdo.FindWindow("GameShell", Wait, player.Id);
            var shots = Path.Combine(RepoPaths.ArtifactsDir, nameof(DevModeWindowTests));
            var greeting = _starter.SourceFile("Lua/Game/Greeting.lua");
            var good = File.ReadAllText(greeting);
            foreach (var (attempt, fault) in new[] { (1, "error('first failure')"), (2, "error('second failure')") })
            {
                int mark = _console.Lines.Count;
                File.WriteAllText(greeting, fault + "\n" + good);
                _console.WaitForLine(l => l.Contains("reload of Game/Greeting failed"), Wait, mark);
                var shown = window.WaitForScreen(Path.Combine(shots, $"reload-failed-{attempt}.png"),
                    png => Red(png.Average(Band)) && png.Count(HintStart, Bright) > 20, Wait);
                // A frame later still one error: nothing else came to count.
                Thread.Sleep(300);
                shown = window.Screenshot(Path.Combine(shots, $"reload-failed-{attempt}.png"));
                Assert.True(shown.Count(HintRest, Bright) < 5, $"the overlay counts more than one error; see reload-failed-{attempt}.png");
                window.Key("Escape");
                window.WaitForScreen(Path.Combine(shots, $"dismissed-{attempt}.png"), png => !Red(png.Average(Band)), Wait);
            }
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

    private static bool Bright((byte R, byte G, byte B) p) => Pixels.Brightness(p) > 150;

    /// <summary>How many pixels of the greeting line went from text to background or back.</summary>
    private static int Differing(PngReader before, PngReader now)
    {
        int count = 0;
        for (int y = Greeting.Y; y < Greeting.Y + Greeting.Height; y++)
            for (int x = Greeting.X; x < Greeting.X + Greeting.Width; x++)
                if (Bright(before.Pixel(x, y)) != Bright(now.Pixel(x, y))) count++;
        return count;
    }
}
