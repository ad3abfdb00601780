using System.Runtime.InteropServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace GameShell.Engine.Rendering;

/// <summary>A native window drawn with GL through rlgl: textured triangles with per-vertex colour, scissor clipping, screenshots.</summary>
public sealed unsafe class RaylibBackend : IRenderBackend
{
    private readonly List<Action<RgbaImage>> _captures = new();
    private readonly Dictionary<Texture, (int Width, int Height)> _uploadedSizes = new(ReferenceEqualityComparer.Instance);
    // Disposed textures are looked for every few seconds rather than every frame.
    private const int SweepInterval = 120;
    private readonly List<Texture> _disposedScratch = new();
    private int _framesSinceSweep;
    private readonly GlMeshRenderer _meshes;
    private readonly WindowInputHooks? _inputHooks;
    private Rect? _clip;
    private bool _disposed;

    /// <exception cref="NoDisplayException">There is no display to open the window on.</exception>
    public RaylibBackend(int width, int height, string title)
    {
        DisplayCheck.Require();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Could not open a window (is DISPLAY set and a GL driver installed? Debian: libgl1-mesa-dri).");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        _meshes = new GlMeshRenderer();
        _inputHooks = WindowInputHooks.Install();
        if (_inputHooks == null)
            EngineLog.Warning("the window library's input handlers could not be hooked; a press and release inside one frame may be missed");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public bool HasWindow => true;

    /// <summary>The picture the system shows for the window (task bar, window switcher).</summary>
    public void SetIcon(RgbaImage icon)
    {
        // The window library copies the pixels before it returns.
        fixed (byte* pixels = icon.Pixels)
            Raylib.SetWindowIcon(new Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }
    public bool CloseRequested { get; private set; }

    public void PollInput(InputState state)
    {
        state.BeginFrame();
        var m = Raylib.GetMousePosition();
        var position = new Vector2(m.X, Height - m.Y);
        if (_inputHooks != null) _inputHooks.Drain(state, Height, KeyOf);
        else PollEndState(state, position);
        state.PointerPosition = position;
    }

    /// <summary>Without the hooks: what the library's end-of-poll state tells (a tap inside one frame is lost).</summary>
    private static void PollEndState(InputState state, Vector2 position)
    {
        state.AddPointer(Raylib.IsMouseButtonDown(MouseButton.Left), position);
        state.ScrollDelta = Raylib.GetMouseWheelMove();
        foreach (var (key, code) in Keys)
            if (Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key)) state.AddKey(code, true);
        var typed = new System.Text.StringBuilder();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(ch));
        state.AddText(typed.ToString());
    }

    private static KeyCode? KeyOf(int glfwKey)
    {
        // The library's key numbers are the windowing layer's.
        foreach (var (key, code) in Keys)
            if ((int)key == glfwKey) return code;
        return null;
    }

    public void PumpWindowEvents()
    {
        Raylib.PollInputEvents();
        CloseRequested |= Raylib.WindowShouldClose();
    }

    private static readonly (KeyboardKey, KeyCode)[] Keys =
    {
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete), (KeyboardKey.Enter, KeyCode.Return),
        (KeyboardKey.KpEnter, KeyCode.Return), (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow), (KeyboardKey.Up, KeyCode.UpArrow),
        (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
        (KeyboardKey.Space, KeyCode.Space),
    };

    public void BeginFrame(Color32 clearColor)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(clearColor.r, clearColor.g, clearColor.b, clearColor.a));
        // UI meshes come in either winding.
        Rlgl.DisableBackfaceCulling();
        _clip = null;
        _meshes.BeginFrame();
    }

    public void DrawMesh(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture texture, Rect? clip)
    {
        if (indices.Length == 0) return;
        // Anything drawn through raylib's own batch so far goes first.
        Rlgl.DrawRenderBatchActive();
        SetClip(clip);
        uint textureId = Upload(texture);
        _meshes.Draw(vertices, indices, textureId, Width, Height);
    }

    private void SetClip(Rect? clip)
    {
        if (clip == _clip) return;
        Rlgl.DrawRenderBatchActive();
        _clip = clip;
        if (clip is { } c)
        {
            Rlgl.EnableScissorTest();
            // GL scissor boxes have their origin at the bottom left, like our screen space.
            Rlgl.Scissor((int)MathF.Floor(c.x), (int)MathF.Floor(c.y), (int)MathF.Ceiling(c.width), (int)MathF.Ceiling(c.height));
        }
        else Rlgl.DisableScissorTest();
    }

    private uint Upload(Texture texture)
    {
        if (texture.BackendHandle is uint id && texture.BackendVersion == texture.Version) return id;
        Rlgl.DrawRenderBatchActive();
        var img = texture.Image;
        if (texture.BackendHandle is uint old && _uploadedSizes.TryGetValue(texture, out var size) && size == (img.Width, img.Height))
        {
            // Same size (a font atlas that gained glyphs): replace the pixels in place.
            fixed (byte* p = img.Pixels)
                Rlgl.UpdateTexture(old, 0, 0, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, p);
            texture.BackendVersion = texture.Version;
            return old;
        }
        if (texture.BackendHandle is uint stale) Rlgl.UnloadTexture(stale);
        fixed (byte* p = img.Pixels)
            id = Rlgl.LoadTexture(p, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        var filter = texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point;
        Raylib.SetTextureFilter(new Texture2D { Id = id, Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, filter);
        texture.BackendHandle = id;
        texture.BackendVersion = texture.Version;
        _uploadedSizes[texture] = (img.Width, img.Height);
        return id;
    }

    public void EndFrame()
    {
        SetClip(null);
        if (_captures.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            var pixels = new byte[shot.Width * shot.Height * 4];
            Marshal.Copy((IntPtr)shot.Data, pixels, 0, pixels.Length);
            var image = new RgbaImage(shot.Width, shot.Height, pixels);
            Raylib.UnloadImage(shot);
            var callbacks = _captures.ToArray();
            _captures.Clear();
            foreach (var cb in callbacks) cb(image);
        }
        Raylib.EndDrawing();
        CloseRequested |= Raylib.WindowShouldClose();
        if (++_framesSinceSweep >= SweepInterval) ReleaseDisposedTextures();
    }

    /// <summary>Frees the GPU copies of textures their owners disposed (replaced pictures, released assets).</summary>
    private void ReleaseDisposedTextures()
    {
        _framesSinceSweep = 0;
        _disposedScratch.Clear();
        foreach (var t in _uploadedSizes.Keys)
            if (t.IsDisposed) _disposedScratch.Add(t);
        foreach (var t in _disposedScratch)
        {
            if (t.BackendHandle is uint id) Rlgl.UnloadTexture(id);
            t.BackendHandle = null;
            t.BackendVersion = -1;
            _uploadedSizes.Remove(t);
        }
    }

    public void RequestCapture(Action<RgbaImage> onCaptured) => _captures.Add(onCaptured);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var t in _uploadedSizes.Keys)
            if (t.BackendHandle is uint id) { Rlgl.UnloadTexture(id); t.BackendHandle = null; t.BackendVersion = -1; }
        _meshes.Dispose();
        _inputHooks?.Uninstall();
        Raylib.CloseWindow();
    }
}
