using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Platform;

namespace GameShell.EndToEnd.Tests;

/// <summary>The SDK's screenshot message in a real window: the PNG holds what the window shows.</summary>
[Collection(WindowCollection.Name)]
public sealed class SdkCaptureWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-sdk-capture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void CapruerScreenWritesThePictureOfTheWindowIntoANewFolder()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var runtime = new EngineRuntime(new SdlBackend(160, 120, "sdk capture"));
        runtime.ClearColor = new Color32(20, 30, 40, 255);
        var teal = new Color32(30, 180, 160, 255);
        Vertex V(float x, float y) => new(new Vector3(x, y, 0), teal, Vector2.zero);
        // A block over the right half (screen space has its origin at the bottom left).
        runtime.AddSystem(FramePhase.Draw, () => runtime.Backend.DrawMesh([V(80, 0), V(80, 120), V(160, 120), V(160, 0)], [0, 1, 2, 2, 3, 0], Texture.White, null));
        var sdk = new SceneObject("SDKInterface").AddComponent<SDKInterface>();
        var path = Path.Combine(_dir, "shots", "today", "screen.png");

        runtime.Tick(1f / 30f);
        runtime.Post(() => sdk.CapruerScreen(path));
        runtime.Tick(1f / 30f);
        runtime.Tick(1f / 30f);

        var png = PngReader.Load(path);
        Assert.Equal((160, 120), (png.Width, png.Height));
        Assert.Equal(((byte)30, (byte)180, (byte)160), png.Pixel(150, 60));
        Assert.Equal(((byte)20, (byte)30, (byte)40), png.Pixel(10, 60));
    }
}
