using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RRectangle = Raylib_cs.Rectangle;
using Texture = GameShell.Engine.Rendering.Texture;
using Image = GameShell.Engine.UI.Image;
using Vector2 = GameShell.Engine.Math.Vector2;

namespace GameShell.Bench;

/// <summary>
/// One UI frame of a list screen: 200 rows of ten 24-pixel icons and a 40-character label (2,000 images,
/// 200 labels), drawn by the engine (in a window and headless) and by raylib directly with the same quads
/// and text in the same order, beside an empty window frame. Window cases need a display (xvfb-run).
/// Runs in process: each case opens and closes its own window in turn.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public class UiFrameBench
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
    }

    private const int Width = 1280, Height = 720, Rows = 200, IconsPerRow = 10, Icon = 24, FontSize = 14;
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private EngineRuntime? _runtime;
    private RectNode? _content;
    private readonly List<Graphic> _graphics = new();
    private int _frame;
    private Texture2D _rayIcon;
    private Raylib_cs.Font _rayFont;
    private readonly string[] _texts = new string[Rows];

    private static string RowText(int row) => $"Item {row:0000}: the quick brown fox jumps over the lazy dog"[..40];

    private static (float X, float Y) IconPosition(int row, int i) => (8 + (row % 4) * 318 + i * 26, 8 + (row / 4) * 14);

    private static (float X, float Y) TextPosition(int row) => (8 + (row % 4) * 318, 8 + (row / 4) * 14);

    private static byte[] IconPixels()
    {
        var px = new byte[32 * 32 * 4];
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
            {
                int o = (y * 32 + x) * 4;
                bool on = ((x / 8) + (y / 8)) % 2 == 0;
                px[o] = (byte)(on ? 240 : 60); px[o + 1] = (byte)(on ? 180 : 90); px[o + 2] = 80; px[o + 3] = 255;
            }
        return px;
    }

    private void BuildEngineScene(IRenderBackend backend)
    {
        _runtime = new EngineRuntime(backend) { ClearColor = new Color32(20, 24, 32, 255) };
        var camera = new SceneObject("UICamera");
        camera.AddComponent<UiCamera>();
        var canvas = new SceneObject("Canvas", new RectNode());
        canvas.Node.SetParent(camera.Node, false);
        canvas.AddComponent<Canvas>();
        var content = new SceneObject("Content", new RectNode());
        content.Node.SetParent(canvas.Node, false);
        _content = (RectNode)content.Node;
        _content.AnchorMin = Vector2.zero;
        _content.AnchorMax = Vector2.one;
        _content.SizeDelta = Vector2.zero;
        var sprite = Sprite.Whole(new Texture(32, 32, IconPixels(), "icon"));
        for (int row = 0; row < Rows; row++)
        {
            for (int i = 0; i < IconsPerRow; i++)
            {
                var (x, y) = IconPosition(row, i);
                var image = Add("Icon", x, y, Icon, Icon).AddComponent<Image>();
                image.Sprite = sprite;
                _graphics.Add(image);
            }
            var (tx, ty) = TextPosition(row);
            var label = Add("Text", tx + IconsPerRow * 26, ty, 300, 14).AddComponent<Label>();
            label.Text = RowText(row);
            label.FontSize = FontSize;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.VerticalOverflow = VerticalWrapMode.Overflow;
            _graphics.Add(label);
        }
        for (int i = 0; i < 3; i++) _runtime.Tick(1f / 60); // glyphs rasterised, meshes filled
    }

    private SceneObject Add(string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectNode());
        o.Node.SetParent(_content!, false);
        var r = (RectNode)o.Node;
        r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = new Vector2(x, -y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    private void OpenRaylibWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "bench");
        Raylib.SetTargetFPS(0);
        var pixels = IconPixels();
        unsafe
        {
            fixed (byte* p = pixels)
            {
                var image = new Raylib_cs.Image { Data = p, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _rayIcon = Raylib.LoadTextureFromImage(image);
            }
        }
        _rayFont = Raylib.LoadFontEx(DejaVu, FontSize, null, 0);
        for (int row = 0; row < Rows; row++) _texts[row] = RowText(row);
    }

    [GlobalSetup(Targets = [nameof(EmptyWindowFrame), nameof(RaylibDirect)])]
    public void SetupRaylib() => OpenRaylibWindow();

    [GlobalSetup(Target = nameof(EngineWindow))]
    public void SetupEngineWindow() => BuildEngineScene(new SdlBackend(Width, Height, "bench"));

    [GlobalSetup(Targets = [nameof(EngineHeadlessStatic), nameof(EngineHeadlessMoving), nameof(EngineHeadlessRefill)])]
    public void SetupEngineHeadless() => BuildEngineScene(new HeadlessBackend(Width, Height));

    [GlobalCleanup(Targets = [nameof(EmptyWindowFrame), nameof(RaylibDirect)])]
    public void CleanupRaylib()
    {
        Raylib.UnloadFont(_rayFont);
        Raylib.UnloadTexture(_rayIcon);
        Raylib.CloseWindow();
    }

    [GlobalCleanup(Targets = [nameof(EngineWindow), nameof(EngineHeadlessStatic), nameof(EngineHeadlessMoving), nameof(EngineHeadlessRefill)])]
    public void CleanupEngine() => _runtime?.Dispose();

    [Benchmark(Description = "window: empty frame")]
    public void EmptyWindowFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(20, 24, 32, 255));
        Raylib.EndDrawing();
    }

    [Benchmark(Baseline = true, Description = "window: raylib direct")]
    public void RaylibDirect()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(20, 24, 32, 255));
        var source = new RRectangle(0, 0, 32, 32);
        var textColor = new RColor(250, 250, 250, 255);
        for (int row = 0; row < Rows; row++)
        {
            for (int i = 0; i < IconsPerRow; i++)
            {
                var (x, y) = IconPosition(row, i);
                Raylib.DrawTexturePro(_rayIcon, source, new RRectangle(x, y, Icon, Icon), System.Numerics.Vector2.Zero, 0, RColor.White);
            }
            var (tx, ty) = TextPosition(row);
            Raylib.DrawTextEx(_rayFont, _texts[row], new System.Numerics.Vector2(tx + IconsPerRow * 26, ty), FontSize, 0, textColor);
        }
        Raylib.EndDrawing();
    }

    [Benchmark(Description = "window: engine")]
    public void EngineWindow() => _runtime!.Tick(1f / 60);

    [Benchmark(Description = "headless: engine, nothing changed")]
    public void EngineHeadlessStatic() => _runtime!.Tick(1f / 60);

    [Benchmark(Description = "headless: engine, everything moved")]
    public void EngineHeadlessMoving()
    {
        _content!.AnchoredPosition = new Vector2(0, (_frame++ & 15) - 8);
        _runtime!.Tick(1f / 60);
    }

    [Benchmark(Description = "headless: engine, every mesh refilled")]
    public void EngineHeadlessRefill()
    {
        foreach (var g in _graphics) g.SetVerticesDirty();
        _runtime!.Tick(1f / 60);
    }
}
