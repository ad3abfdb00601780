using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;

namespace GameShell.EndToEnd.Tests;

/// <summary>Draws a canvas in a real window and checks the screenshot against the CPU rasteriser's picture of the same scene.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests
{
    private const int Width = 800, Height = 450; // the reference 1280x720 scaled by 0.625
    private static readonly Color32 Backdrop = new(20, 24, 32, 255);
    private static readonly Color32 Red = new(220, 40, 40, 255);
    private static readonly Color32 Green = new(40, 200, 90, 255);
    private static readonly Color32 Yellow = new(250, 220, 60, 255);

    private static void BuildScene()
    {
        var camera = new SceneObject("UICamera");
        camera.AddComponent<UiCamera>();
        var canvas = WindowScene.Rect("Canvas", camera.Node, 0, 0, 0, 0);
        canvas.AddComponent<Canvas>();
        // Positions below are in reference pixels (1280x720).
        WindowScene.Rect("Red", canvas.Node, 40, 40, 300, 200).AddComponent<Image>().Color = Red;
        var checker = new Texture(2, 2, [255, 255, 255, 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255, 255], "checker") { Smooth = false };
        WindowScene.Rect("Checker", canvas.Node, 400, 40, 200, 200).AddComponent<RawImage>().Texture = checker;
        var viewport = WindowScene.Rect("Viewport", canvas.Node, 700, 40, 200, 200);
        viewport.AddComponent<Mask>();
        WindowScene.Rect("Wide", viewport.Node, -100, 50, 600, 100).AddComponent<Image>().Color = Green; // clipped on both sides
        Label(canvas.Node, "Latin", 40, 400, "Hello, GameShell! 0123", 40);
        Label(canvas.Node, "Chinese", 40, 520, "你好，世界。中文显示", 48);
        Label(canvas.Node, "Styled", 700, 400, "Bold italic", 44).FontStyle = FontStyle.BoldAndItalic;
    }

    private static Label Label(Node parent, string name, float x, float y, string text, int size)
    {
        var label = WindowScene.Rect(name, parent, x, y, 560, 100).AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = Yellow;
        label.Alignment = TextAnchor.MiddleLeft;
        return label;
    }

    private static RgbaImage Render(IRenderBackend backend)
    {
        using var runtime = new EngineRuntime(backend) { ClearColor = Backdrop };
        BuildScene();
        RgbaImage? shot = null;
        for (int i = 0; i < 3; i++) runtime.Tick(1f / 30);
        backend.RequestCapture(image => shot = image);
        runtime.Tick(1f / 30);
        return shot!;
    }

    /// <summary>A pixel by reference coordinates with y up.</summary>
    private static (int R, int G, int B) At(RgbaImage img, float refX, float refY)
    {
        var c = img.GetPixel((int)(refX * 0.625f), img.Height - 1 - (int)(refY * 0.625f));
        return (c.r, c.g, c.b);
    }

    private static int CountNear(RgbaImage img, Color32 colour, float x0, float y0, float x1, float y1)
    {
        int n = 0;
        for (int y = (int)(y0 * 0.625f); y < (int)(y1 * 0.625f); y++)
            for (int x = (int)(x0 * 0.625f); x < (int)(x1 * 0.625f); x++)
            {
                var c = img.GetPixel(x, img.Height - 1 - y);
                if (System.Math.Abs(c.r - colour.r) < 40 && System.Math.Abs(c.g - colour.g) < 40 && System.Math.Abs(c.b - colour.b) < 40) n++;
            }
        return n;
    }

    [Fact]
    public void WindowShowsImagesTextAndMaskLikeTheCpuPicture()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        var window = Render(new SdlBackend(Width, Height, "UI test"));
        var cpu = Render(new HeadlessBackend(Width, Height));
        var outDir = Path.Combine(RepoPaths.Root, "build");
        Directory.CreateDirectory(outDir);
        window.SavePng(Path.Combine(outDir, "ui-window.png"));
        cpu.SavePng(Path.Combine(outDir, "ui-headless.png"));

        Assert.Equal((Width, Height), (window.Width, window.Height));
        Assert.Equal((220, 40, 40), At(window, 190, 140));           // the red image
        Assert.Equal((20, 24, 32), At(window, 20, 20));              // the backdrop
        Assert.Equal((255, 255, 255), At(window, 450, 190));         // the checker's top-left cell is white (v = 0 at the bottom)
        Assert.Equal((0, 0, 0), At(window, 450, 90));                // its bottom-left cell is black
        Assert.Equal((40, 200, 90), At(window, 800, 140));           // the green bar inside the mask
        Assert.Equal((20, 24, 32), At(window, 650, 140));            // cut off left of the mask
        Assert.Equal((20, 24, 32), At(window, 950, 140));            // and right of it
        Assert.InRange(CountNear(window, Yellow, 40, 400, 700, 500), 800, 8000);  // Latin glyphs
        Assert.InRange(CountNear(window, Yellow, 40, 520, 700, 620), 800, 12000); // Chinese glyphs

        // Same scene, same pixels: the GPU path and the CPU rasteriser agree almost everywhere.
        int differing = 0;
        for (int i = 0; i < window.Pixels.Length; i += 4)
            if (System.Math.Abs(window.Pixels[i] - cpu.Pixels[i]) > 48 || System.Math.Abs(window.Pixels[i + 1] - cpu.Pixels[i + 1]) > 48
                || System.Math.Abs(window.Pixels[i + 2] - cpu.Pixels[i + 2]) > 48) differing++;
        Assert.True(differing < Width * Height / 200, $"{differing} pixels differ between the window and the CPU picture");
    }
}
