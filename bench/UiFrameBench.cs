using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using SDL;
using static SDL.SDL3;
using Texture = GameShell.Engine.Rendering.Texture;
using Image = GameShell.Engine.UI.Image;
using Vector2 = GameShell.Engine.Math.Vector2;

namespace GameShell.Bench;

/// <summary>
/// One UI frame of a list screen: 200 rows of ten 24-pixel icons and a 40-character label (2,000 images,
/// 200 labels), drawn by the engine (in a window and headless), and the same meshes (recorded from the engine's
/// frame once) drawn straight to an SDL window with SDL_RenderGeometry, beside an empty window frame. The engine's
/// window shows an unchanged frame from the picture it kept; "everything moved" is the frame it draws anew. Window
/// cases need a display (xvfb-run). Runs in process: each case opens and closes its own window in turn.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InProcessConfig))]
public unsafe class UiFrameBench
{
    private sealed class InProcessConfig : ManualConfig
    {
        public InProcessConfig() =>
            AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance).WithWarmupCount(3).WithIterationCount(15));
    }

    private const int Width = 1280, Height = 720, Rows = 200, IconsPerRow = 10, Icon = 24, FontSize = 14;

    private EngineRuntime? _runtime;
    private RectNode? _content;
    private readonly List<Graphic> _graphics = new();
    private int _frame;
    private SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private readonly List<(SDL_Vertex[] Vertices, int[] Indices, nint Texture)> _meshes = new();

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

    /// <summary>The engine's frame as meshes, and a plain SDL window with their textures uploaded.</summary>
    private void OpenDirectWindow()
    {
        var recorder = new HeadlessBackend(Width, Height) { RecordDrawCalls = true };
        BuildEngineScene(recorder);
        var calls = recorder.LastFrame.ToArray();
        _runtime!.Dispose();
        _runtime = null;
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO)) throw new InvalidOperationException(SDL_GetError());
        _window = SDL_CreateWindow("bench", Width, Height, 0);
        _renderer = SDL_CreateRenderer(_window, (byte*)null);
        SDL_SetRenderVSync(_renderer, 0);
        var textures = new Dictionary<Texture, nint>(ReferenceEqualityComparer.Instance);
        foreach (var call in calls)
        {
            if (!textures.TryGetValue(call.Texture, out var sdl))
            {
                var img = call.Texture.Image;
                var t = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, img.Width, img.Height);
                fixed (byte* p = img.Pixels) SDL_UpdateTexture(t, null, (IntPtr)p, img.Width * 4);
                SDL_SetTextureBlendMode(t, SDL_BlendMode.SDL_BLENDMODE_BLEND);
                textures[call.Texture] = sdl = (nint)t;
            }
            var vertices = call.Vertices.Select(v => new SDL_Vertex
            {
                position = new SDL_FPoint { x = v.Position.x, y = Height - v.Position.y },
                color = new SDL_FColor { r = v.Color.r / 255f, g = v.Color.g / 255f, b = v.Color.b / 255f, a = v.Color.a / 255f },
                tex_coord = new SDL_FPoint { x = v.Uv.x, y = 1 - v.Uv.y },
            }).ToArray();
            _meshes.Add((vertices, call.Indices, sdl));
        }
    }

    [GlobalSetup(Targets = [nameof(EmptyWindowFrame), nameof(SdlDirect)])]
    public void SetupDirect()
    {
        FixNativeHeapThresholds();
        OpenDirectWindow();
    }

    [GlobalSetup(Targets = [nameof(EngineWindow), nameof(EngineWindowMoving)])]
    public void SetupEngineWindow()
    {
        FixNativeHeapThresholds();
        BuildEngineScene(new SdlBackend(Width, Height, "bench"));
    }

    private const int TrimThreshold = -1, MmapThreshold = -3;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int SetMallocOption(int option, int value);

    /// <summary>
    /// Software GL allocates and frees large blocks every frame. glibc gives such blocks back to the system, to be
    /// faulted in again the next frame, until an earlier free in the process happens to raise its thresholds: the
    /// same frame ran twice as fast or slow depending on what ran before it. Fixed thresholds give every case the same heap.
    /// </summary>
    private static void FixNativeHeapThresholds()
    {
        if (!OperatingSystem.IsLinux()) return;
        SetMallocOption(MmapThreshold, 32 << 20);
        SetMallocOption(TrimThreshold, 256 << 20);
    }

    [GlobalSetup(Targets = [nameof(EngineHeadlessStatic), nameof(EngineHeadlessMoving), nameof(EngineHeadlessRefill)])]
    public void SetupEngineHeadless() => BuildEngineScene(new HeadlessBackend(Width, Height));

    [GlobalCleanup(Targets = [nameof(EmptyWindowFrame), nameof(SdlDirect)])]
    public void CleanupDirect()
    {
        SDL_DestroyRenderer(_renderer);
        SDL_DestroyWindow(_window);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_VIDEO);
        _meshes.Clear();
    }

    [GlobalCleanup(Targets = [nameof(EngineWindow), nameof(EngineWindowMoving), nameof(EngineHeadlessStatic), nameof(EngineHeadlessMoving), nameof(EngineHeadlessRefill)])]
    public void CleanupEngine() => _runtime?.Dispose();

    private void Clear()
    {
        SDL_SetRenderDrawColor(_renderer, 20, 24, 32, 255);
        SDL_RenderClear(_renderer);
    }

    [Benchmark(Description = "window: empty frame")]
    public void EmptyWindowFrame()
    {
        Clear();
        SDL_RenderPresent(_renderer);
    }

    [Benchmark(Baseline = true, Description = "window: SDL_RenderGeometry direct")]
    public void SdlDirect()
    {
        Clear();
        foreach (var (vertices, indices, texture) in _meshes)
            fixed (SDL_Vertex* v = vertices)
            fixed (int* i = indices)
                SDL_RenderGeometry(_renderer, (SDL_Texture*)texture, v, vertices.Length, i, indices.Length);
        SDL_RenderPresent(_renderer);
    }

    [Benchmark(Description = "window: engine")]
    public void EngineWindow() => _runtime!.Tick(1f / 60);

    [Benchmark(Description = "window: engine, everything moved")]
    public void EngineWindowMoving() => MoveAndTick();

    [Benchmark(Description = "headless: engine, nothing changed")]
    public void EngineHeadlessStatic() => _runtime!.Tick(1f / 60);

    [Benchmark(Description = "headless: engine, everything moved")]
    public void EngineHeadlessMoving() => MoveAndTick();

    private void MoveAndTick()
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
