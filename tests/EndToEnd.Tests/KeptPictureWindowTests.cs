using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using SDL;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// A window shows an unchanged frame from the picture it kept: that picture is the one drawing the frame anew
/// gives, and any change to what a frame draws shows in that very frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeptPictureWindowTests
{
    private static readonly Color32 Clear = new(20, 30, 40, 255);
    private static readonly Color32 Orange = new(250, 140, 20, 255);
    private static readonly Color32 Blue = new(30, 60, 230, 255);
    private static readonly Color32 Green = new(40, 200, 90, 255);

    /// <summary>
    /// An orange 20-point square of a texture at (X, 10) under a clip, a green one at (70, 10), and, to catch a
    /// copy that is not pixel for pixel, a half-transparent smoothly scaled gradient over both.
    /// </summary>
    public sealed class Scene
    {
        public float X = 10;
        public Rect? Clip = new Rect(0, 0, 110, 80);
        public bool DrawGreen = true;
        public Action? AfterDrawing;
        public readonly Texture Solid = new(2, 2, Fill(Orange), "solid") { Smooth = false };
        private readonly Texture _gradient = new(2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255], "gradient");

        public void Repaint(Color32 colour)
        {
            Fill(colour).CopyTo(Solid.Image.Pixels, 0);
            Solid.MarkChanged();
        }

        private static byte[] Fill(Color32 c) => Enumerable.Range(0, 16).Select(i => (i % 4) switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a }).ToArray();

        public void Draw(IRenderBackend backend)
        {
            Quad(backend, X, 10, 20, Solid, Clip, new Color32(255, 255, 255, 255));
            if (DrawGreen) Quad(backend, 70, 10, 20, Texture.White, null, Green);
            Quad(backend, 5, 40, 100, _gradient, null, new Color32(255, 255, 255, 128), height: 30);
            AfterDrawing?.Invoke();
            AfterDrawing = null;
        }

        private static void Quad(IRenderBackend backend, float x, float y, float size, Texture texture, Rect? clip, Color32 tint, float? height = null)
        {
            float h = height ?? size;
            Vertex V(float px, float py, float u, float v) => new(new Vector3(px, py, 0), tint, new Vector2(u, v));
            backend.DrawMesh([V(x, y, 0, 0), V(x, y + h, 0, 1), V(x + size, y + h, 1, 1), V(x + size, y, 1, 0)], [0, 1, 2, 2, 3, 0], texture, clip);
        }
    }

    private static RgbaImage Frame(EngineRuntime runtime)
    {
        RgbaImage? shot = null;
        runtime.Backend.RequestCapture(image => shot = image);
        runtime.Tick(1f / 30f);
        return shot!;
    }

    /// <summary>A point in screen space (origin bottom left) of an 80-point-high window, as a captured picture has it (origin top left).</summary>
    private static Color32 At(RgbaImage image, int x, int y) => image.GetPixel(x, image.Height - 1 - y);

    private static EngineRuntime Open(Scene scene, int scale = 1)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        SDL3.SDL_SetHint(SDL3.SDL_HINT_VIDEO_X11_SCALING_FACTOR, scale.ToString());
        EngineRuntime runtime;
        try { runtime = new EngineRuntime(new SdlBackend(120, 80, "kept picture")) { ClearColor = Clear }; }
        finally { SDL3.SDL_ResetHint(SDL3.SDL_HINT_VIDEO_X11_SCALING_FACTOR); }
        runtime.AddSystem(FramePhase.Draw, () => scene.Draw(runtime.Backend));
        return runtime;
    }

    // At 200% the kept picture has the window's pixels and is drawn at the same scale.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AnUnchangedFrameShowsThePictureDrawingItAnewGives(int scale)
    {
        // A few frames of another picture first, while the window takes its size at that scale.
        var scene = new Scene { X = 40 };
        using var runtime = Open(scene, scale);
        for (int i = 0; i < 3; i++) Frame(runtime);
        scene.X = 10;
        var fresh = Frame(runtime); // a changed frame goes straight to the window
        var kept = Frame(runtime); // the first unchanged one is drawn into the kept picture
        var shown = Frame(runtime); // and the next is that picture again

        Assert.Equal((120 * scale, 80 * scale), (fresh.Width, fresh.Height));
        Assert.Equal(Orange, At(fresh, 15 * scale, 15 * scale));
        Assert.Equal(fresh.Pixels, kept.Pixels);
        Assert.Equal(fresh.Pixels, shown.Pixels);
    }

    public static TheoryData<string, Action<Scene, EngineRuntime>, int, int, Color32> Changes => new()
    {
        { "a mesh moved", (s, _) => s.X = 40, 15, 15, Clear },
        { "a texture's pixels changed", (s, _) => { s.Repaint(Blue); }, 15, 15, Blue },
        {
            "a texture's pixels changed after the frame drew them",
            (s, _) => s.AfterDrawing = () => { s.Repaint(Blue); }, 15, 15, Blue
        },
        { "the clip narrowed", (s, _) => s.Clip = new Rect(0, 0, 12, 80), 15, 15, Clear },
        { "a mesh removed", (s, _) => s.DrawGreen = false, 75, 15, Clear },
        { "the clear colour changed", (_, r) => r.ClearColor = Blue, 100, 5, Blue },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeAfterUnchangedFramesShowsInItsFrame(string change, Action<Scene, EngineRuntime> apply, int x, int y, Color32 expected)
    {
        var scene = new Scene();
        using var runtime = Open(scene);
        for (int i = 0; i < 3; i++) Frame(runtime);

        apply(scene, runtime);
        var changed = Frame(runtime);
        var kept = Frame(runtime);
        var shown = Frame(runtime);

        Assert.True(expected == At(changed, x, y), $"{change}: {At(changed, x, y)} at ({x}, {y})");
        Assert.Equal(changed.Pixels, kept.Pixels);
        Assert.Equal(changed.Pixels, shown.Pixels);
    }
}
