using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace GameShell.Engine.Rendering;

/// <summary>
/// A native window drawn through SDL's renderer (Direct3D 11 on Windows, Metal on macOS, OpenGL on Linux):
/// textured triangles with per-vertex colour, scissor clipping, screenshots. Input comes from SDL's event
/// queue, every press and release in order with its position. The window is laid out in points and drawn at the
/// screen's scale: its pixel density where the desktop counts in points (macOS, Wayland), and the display's scale
/// setting where it counts in pixels (Windows, X11), where the window is then made that much larger. A frame's
/// calls are drawn at its end; one that draws what the frame before drew shows the picture kept from then.
/// </summary>
public sealed unsafe class SdlBackend : IRenderBackend
{
    private static readonly float[] UnitOfByte = Enumerable.Range(0, 256).Select(b => b / 255f).ToArray();
    private readonly SDL_Window* _window;
    private readonly SDL_Renderer* _renderer;
    private readonly SdlTextureCache _textures;
    private readonly SdlInputQueue _input = new();
    private readonly SdlGamepads _gamepads = new();
    private readonly List<Action<RgbaImage>> _captures = new();
    private SDL_Vertex[] _vertices = new SDL_Vertex[4096];
    private Rect? _clip;
    private SdlFrameRecord _frame = new(), _previous = new();
    // The last unchanged frame's picture at the window's pixel size, shown again while the frames stay the same.
    private SDL_Texture* _kept;
    private bool _keptValid;
    private bool _keepRefused;
    // The desktop's window coordinates per point: 1 unless it counts in pixels and scales content (Windows at 150%: 1.5).
    private float _nativePerPoint = 1f;
    private (Rect? Area, float Caret) _textInputArea;
    private bool _disposed;

    /// <param name="icon">The window's icon; null keeps the system's default.</param>
    /// <exception cref="NoDisplayException">There is no display to open the window on, or it takes no window.</exception>
    public SdlBackend(int width, int height, string title, RgbaImage? icon = null)
    {
        SdlVideo.Start();
        // Shown once it has the size its scale asks for.
        _window = SDL_CreateWindow(title, width, height, SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY | SDL_WindowFlags.SDL_WINDOW_HIDDEN);
        if (_window == null)
        {
            var error = SDL_GetError();
            SdlVideo.Stop();
            // A desktop without a usable windowing layer (Wine without an X display) refuses here rather than at start.
            throw new NoDisplayException($"no display: SDL cannot create the window: {error?.TrimEnd('.')}; use --headless");
        }
        _renderer = SDL_CreateRenderer(_window, (byte*)null);
        if (_renderer == null)
        {
            var error = SDL_GetError();
            SDL_DestroyWindow(_window);
            SdlVideo.Stop();
            throw new InvalidOperationException($"SDL has no renderer for the window: {error}");
        }
        // Frames as fast as the game runs them, as the frame pacing is the main loop's.
        SDL_SetRenderVSync(_renderer, 0);
        SDL_StartTextInput(_window);
        if (icon != null) SetIcon(icon);
        _textures = new SdlTextureCache(_renderer);
        Width = width;
        Height = height;
        UpdateScale();
        SDL_SetWindowPosition(_window, (int)SDL_WINDOWPOS_CENTERED, (int)SDL_WINDOWPOS_CENTERED);
        SDL_ShowWindow(_window);
        float x, y;
        SDL_GetMouseState(&x, &y);
        _input.PlacePointer(new Vector2(x / _nativePerPoint, height - y / _nativePerPoint));
        EngineLog.Info($"window opened: {SDL_GetCurrentVideoDriver()} video, {SDL_GetRendererName(_renderer)} renderer");
    }

    public int Width { get; }
    public int Height { get; }
    public float PixelDensity { get; private set; } = 1f;
    public bool HasWindow => true;
    public bool CloseRequested { get; private set; }

    public void PollInput(InputState state)
    {
        state.BeginFrame();
        PumpWindowEvents();
        _input.Drain(state);
        state.TakeGamepads(_gamepads.States);
    }

    public void PumpWindowEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            if (_input.Take(e, Height, _nativePerPoint) || _gamepads.Take(e)) continue;
            if (e.Type is SDL_EventType.SDL_EVENT_QUIT or SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED) CloseRequested = true;
            // Moved to a screen of another density or scale, or the setting changed.
            else if (e.Type is SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED or SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED) UpdateScale();
            // The graphics device lost what targets held (Direct3D after a device reset or a display change).
            else if (e.Type is SDL_EventType.SDL_EVENT_RENDER_TARGETS_RESET or SDL_EventType.SDL_EVENT_RENDER_DEVICE_RESET) _keptValid = false;
        }
    }

    private void UpdateScale()
    {
        float density = SDL_GetWindowPixelDensity(_window);
        if (density <= 0) density = 1f;
        float scale = SDL_GetWindowDisplayScale(_window);
        PixelDensity = scale > 0 ? scale : density;
        _nativePerPoint = PixelDensity / density;
        int w = (int)MathF.Round(Width * _nativePerPoint), h = (int)MathF.Round(Height * _nativePerPoint);
        int nowW, nowH;
        if (SDL_GetWindowSize(_window, &nowW, &nowH) && (nowW, nowH) != (w, h)) SDL_SetWindowSize(_window, w, h);
        // Everything is drawn in points; the renderer scales them to the window's pixels.
        SDL_SetRenderScale(_renderer, PixelDensity, PixelDensity);
        DropKeptPicture();
    }

    private void SetIcon(RgbaImage icon)
    {
        fixed (byte* p = icon.Pixels)
        {
            var surface = SDL_CreateSurfaceFrom(icon.Width, icon.Height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, (IntPtr)p, icon.Width * 4);
            if (surface == null || !SDL_SetWindowIcon(_window, surface)) EngineLog.Warning($"the window icon cannot be set: {SDL_GetError()}");
            if (surface != null) SDL_DestroySurface(surface);
        }
    }

    public void SetTextInputArea(Rect? area, float caret)
    {
        if (_textInputArea == (area, caret)) return;
        _textInputArea = (area, caret);
        if (area is not { } a)
        {
            SDL_SetTextInputArea(_window, null, 0);
            return;
        }
        float n = _nativePerPoint;
        var rect = new SDL_Rect
        {
            x = (int)MathF.Floor(a.x * n), y = (int)MathF.Floor((Height - a.yMax) * n),
            w = (int)MathF.Ceiling(a.width * n), h = (int)MathF.Ceiling(a.height * n),
        };
        SDL_SetTextInputArea(_window, &rect, (int)MathF.Round(caret * n));
    }

    public void BeginFrame(Color32 clearColor) => _frame.Begin(clearColor);

    public void DrawMesh(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture texture, Rect? clip)
    {
        int count = indices.Length - indices.Length % 3;
        if (count > 0) _frame.Add(vertices, indices[..count], texture, clip);
    }

    private void Draw(SdlFrameRecord frame)
    {
        var clear = frame.ClearColor;
        SetClip(null);
        SDL_SetRenderDrawColor(_renderer, clear.r, clear.g, clear.b, clear.a);
        SDL_RenderClear(_renderer);
        for (int c = 0; c < frame.Count; c++) DrawGeometry(frame.Vertices(c), frame.Indices(c), frame.Texture(c), frame.Clip(c));
        SetClip(null);
    }

    private void DrawGeometry(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture texture, Rect? clip)
    {
        SetClip(clip);
        var sdlTexture = _textures.Get(texture);
        if (_vertices.Length < vertices.Length) _vertices = new SDL_Vertex[System.Math.Max(vertices.Length, _vertices.Length * 2)];
        var units = UnitOfByte;
        float height = Height;
        for (int i = 0; i < vertices.Length; i++)
        {
            ref readonly var v = ref vertices[i];
            ref var s = ref _vertices[i];
            // Screen space has its origin at the bottom left and v = 0 at an image's bottom; SDL's at the top.
            s.position.x = v.Position.x;
            s.position.y = height - v.Position.y;
            s.color.r = units[v.Color.r];
            s.color.g = units[v.Color.g];
            s.color.b = units[v.Color.b];
            s.color.a = units[v.Color.a];
            s.tex_coord.x = v.Uv.x;
            s.tex_coord.y = 1f - v.Uv.y;
        }
        fixed (SDL_Vertex* pv = _vertices)
        fixed (int* pi = indices)
            SDL_RenderGeometry(_renderer, sdlTexture, pv, vertices.Length, pi, indices.Length);
    }

    private void SetClip(Rect? clip)
    {
        if (clip == _clip) return;
        _clip = clip;
        if (clip is not { } c)
        {
            SDL_SetRenderClipRect(_renderer, null);
            return;
        }
        // The same whole pixels as a scissor box from the bottom left would cover.
        int x = (int)MathF.Floor(c.x), bottom = (int)MathF.Floor(c.y);
        int w = System.Math.Max(0, (int)MathF.Ceiling(c.width)), h = System.Math.Max(0, (int)MathF.Ceiling(c.height));
        var rect = new SDL_Rect { x = x, y = Height - bottom - h, w = w, h = h };
        SDL_SetRenderClipRect(_renderer, &rect);
    }

    /// <summary>
    /// Draws the frame's calls, or, when they are the previous frame's, copies the picture kept from then: a
    /// frame that changes goes straight to the window, the first unchanged one after it is drawn into the kept
    /// picture once.
    /// </summary>
    public void EndFrame()
    {
        _frame.TakeTextureVersions();
        if (!_frame.SamePicture(_previous))
        {
            _keptValid = false;
            Draw(_frame);
        }
        else if (_keptValid || KeepPicture()) ShowKeptPicture();
        else Draw(_frame);
        if (_captures.Count > 0) DeliverCaptures();
        SDL_RenderPresent(_renderer);
        _textures.EndFrame();
        (_previous, _frame) = (_frame, _previous);
    }

    /// <summary>Draws the frame into the kept picture; false (and the frame left undrawn) where the renderer takes no target.</summary>
    private bool KeepPicture()
    {
        if (_keepRefused) return false;
        int w, h;
        if (_kept == null && SDL_GetRenderOutputSize(_renderer, &w, &h))
        {
            _kept = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, w, h);
            if (_kept != null)
            {
                // Copied pixel for pixel: no blending with the cleared window, no filtering.
                SDL_SetTextureBlendMode(_kept, SDL_BlendMode.SDL_BLENDMODE_NONE);
                SDL_SetTextureScaleMode(_kept, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
            }
        }
        if (_kept == null || !SDL_SetRenderTarget(_renderer, _kept))
        {
            _keepRefused = true;
            EngineLog.Warning($"the renderer keeps no picture between frames ({SDL_GetError()}); every frame is drawn");
            DropKeptPicture();
            return false;
        }
        // Scale and clip belong to each target: the kept picture is drawn in points as the window is.
        SDL_SetRenderScale(_renderer, PixelDensity, PixelDensity);
        _clip = null;
        SDL_SetRenderClipRect(_renderer, null);
        Draw(_frame);
        SDL_SetRenderTarget(_renderer, null);
        _keptValid = true;
        return true;
    }

    private void ShowKeptPicture()
    {
        // One pixel of the picture on one pixel of the window.
        SDL_SetRenderScale(_renderer, 1f, 1f);
        SDL_RenderTexture(_renderer, _kept, null, null);
        SDL_SetRenderScale(_renderer, PixelDensity, PixelDensity);
    }

    private void DropKeptPicture()
    {
        _keptValid = false;
        if (_kept != null) SDL_DestroyTexture(_kept);
        _kept = null;
    }

    private void DeliverCaptures()
    {
        var image = ReadPixels();
        var callbacks = _captures.ToArray();
        _captures.Clear();
        foreach (var cb in callbacks) cb(image);
    }

    private RgbaImage ReadPixels()
    {
        var read = SDL_RenderReadPixels(_renderer, null);
        if (read == null) throw new InvalidOperationException($"SDL cannot read the window's pixels: {SDL_GetError()}");
        var rgba = read->format == SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 ? read : SDL_ConvertSurface(read, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        try
        {
            if (rgba == null) throw new InvalidOperationException($"SDL cannot convert the window's pixels: {SDL_GetError()}");
            int w = rgba->w, h = rgba->h, row = w * 4;
            var pixels = new byte[row * h];
            for (int y = 0; y < h; y++)
                Marshal.Copy(rgba->pixels + y * rgba->pitch, pixels, y * row, row);
            return new RgbaImage(w, h, pixels);
        }
        finally
        {
            if (rgba != read && rgba != null) SDL_DestroySurface(rgba);
            SDL_DestroySurface(read);
        }
    }

    public void RequestCapture(Action<RgbaImage> onCaptured) => _captures.Add(onCaptured);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        DropKeptPicture();
        _textures.Dispose();
        _gamepads.Dispose();
        SDL_StopTextInput(_window);
        SDL_DestroyRenderer(_renderer);
        SDL_DestroyWindow(_window);
        SdlVideo.Stop();
    }
}
