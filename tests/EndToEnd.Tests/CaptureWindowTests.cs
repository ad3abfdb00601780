using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;

namespace GameShell.EndToEnd.Tests;

[Collection(WindowCollection.Name)]
public sealed class CaptureWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-capture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void CopiesTheWindowIntoAnRgbImageAndAPng()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var runtime = new EngineRuntime(new SdlBackend(160, 120, "capture"));
        runtime.ClearColor = new Color32(20, 30, 40, 255);
        var orange = new Color32(250, 140, 20, 255);
        Vertex V(float x, float y) => new(new Vector3(x, y, 0), orange, Vector2.zero);
        // An orange block over the bottom-left quarter (screen space has its origin at the bottom left).
        runtime.AddSystem(FramePhase.Draw, () => runtime.Backend.DrawMesh([V(0, 0), V(0, 60), V(80, 60), V(80, 0)], [0, 1, 2, 2, 3, 0], Texture.White, null));

        runtime.Tick(1f / 30f);
        var capture = ScreenCapture.Request();
        runtime.Tick(1f / 30f);

        var image = capture.Image!;
        Assert.Equal((160, 120), (image.Width, image.Height));
        Assert.Equal(orange, image.GetPixel(10, 110));
        Assert.Equal(new Color32(20, 30, 40, 255), image.GetPixel(150, 10));
        var path = Path.Combine(_dir, "shot.png");
        File.WriteAllBytes(path, image.EncodePng());
        var png = PngReader.Load(path);
        Assert.Equal(((byte)250, (byte)140, (byte)20), png.Pixel(10, 110));
        Assert.Equal(((byte)20, (byte)30, (byte)40), png.Pixel(150, 10));
    }

    [Fact]
    public void ADisposedTextureLeavesTheGpuWithinAFewSeconds()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var runtime = new EngineRuntime(new SdlBackend(64, 64, "textures"));
        var texture = new Texture(4, 4, name: "picture");
        bool draw = true;
        Vertex V(float x, float y) => new(new Vector3(x, y, 0), new Color32(255, 255, 255, 255), Vector2.zero);
        runtime.AddSystem(FramePhase.Draw, () =>
        {
            if (draw) runtime.Backend.DrawMesh([V(0, 0), V(0, 8), V(8, 8)], [0, 1, 2], texture, null);
        });
        runtime.Tick(1f / 30f);
        Assert.NotNull(texture.BackendHandle);

        draw = false;
        texture.Dispose();
        for (int i = 0; i < 130; i++) runtime.Tick(1f / 30f);

        Assert.Null(texture.BackendHandle);
    }
}
