using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;

namespace GameShell.EndToEnd.Tests;

/// <summary>What the end-to-end tests see of another process's window: found by name, read from the X display.</summary>
[Collection(WindowCollection.Name)]
public sealed class XWindowCaptureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-xcapture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void ReadsTheWindowAsShownWithItsColoursAndOrientation()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var runtime = new EngineRuntime(new SdlBackend(200, 100, "xcapture-probe"));
        runtime.ClearColor = new Color32(20, 30, 40, 255);
        var orange = new Color32(250, 140, 20, 255);
        Vertex V(float x, float y) => new(new Vector3(x, y, 0), orange, Vector2.zero);
        // Orange over the bottom-left 50x40 (screen space has its origin at the bottom left).
        runtime.AddSystem(FramePhase.Draw, () => runtime.Backend.DrawMesh([V(0, 0), V(0, 40), V(50, 40), V(50, 0)], [0, 1, 2, 2, 3, 0], Texture.White, null));
        runtime.Tick(1f / 30f);
        runtime.Tick(1f / 30f);

        var window = Xdo.FindWindow("xcapture-probe", TimeSpan.FromSeconds(10));
        Assert.Equal((200, 100), (window.Width, window.Height));
        var png = window.Screenshot(Path.Combine(_dir, "shot.png"));

        Assert.Equal((200, 100), (png.Width, png.Height));
        Assert.True(png.IsMostly(new PixelRegion(0, 60, 50, 40), (250, 140, 20), tolerance: 2, fraction: 1.0), $"block {png.Average(new PixelRegion(0, 60, 50, 40))}");
        Assert.True(png.IsMostly(new PixelRegion(50, 0, 150, 100), (20, 30, 40), tolerance: 2, fraction: 1.0), $"rest {png.Average(new PixelRegion(50, 0, 150, 100))}");
        Assert.Equal(50 * 40, png.Count(new PixelRegion(0, 0, 200, 100), p => p.R > 200));
    }
}
