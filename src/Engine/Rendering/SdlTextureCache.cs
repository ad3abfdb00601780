using SDL;
using static SDL.SDL3;

namespace GameShell.Engine.Rendering;

/// <summary>
/// The renderer's copies of textures: uploaded on first use and again when a texture's pixels change (in place
/// while the size stays, as a font atlas that gains glyphs does), freed a while after their owners dispose them.
/// </summary>
internal sealed unsafe class SdlTextureCache : IDisposable
{
    // Disposed textures are looked for every few seconds rather than every frame.
    private const int SweepInterval = 120;
    private readonly SDL_Renderer* _renderer;
    private readonly Dictionary<Texture, (int Width, int Height)> _sizes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _disposedScratch = new();
    private int _framesSinceSweep;

    public SdlTextureCache(SDL_Renderer* renderer) => _renderer = renderer;

    /// <summary>The renderer's texture for <paramref name="texture"/>, uploaded now if its pixels changed.</summary>
    public SDL_Texture* Get(Texture texture)
    {
        if (texture.BackendHandle is nint handle && texture.BackendVersion == texture.Version) return (SDL_Texture*)handle;
        var img = texture.Image;
        var sdl = texture.BackendHandle is nint old && _sizes.TryGetValue(texture, out var size) && size == (img.Width, img.Height)
            ? (SDL_Texture*)old
            : Create(texture, img.Width, img.Height);
        if (sdl == null)
        {
            texture.BackendVersion = texture.Version;
            return null;
        }
        fixed (byte* p = img.Pixels)
            SDL_UpdateTexture(sdl, null, (IntPtr)p, img.Width * 4);
        SDL_SetTextureScaleMode(sdl, texture.Smooth ? SDL_ScaleMode.SDL_SCALEMODE_LINEAR : SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        texture.BackendVersion = texture.Version;
        return sdl;
    }

    private SDL_Texture* Create(Texture texture, int width, int height)
    {
        Release(texture);
        // ABGR8888 is bytes R, G, B, A in memory on every little-endian machine, as the images are kept.
        var sdl = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC,
            System.Math.Max(1, width), System.Math.Max(1, height));
        // One warning: a texture that cannot be made is drawn untextured until its pixels change.
        if (sdl == null) EngineLog.Warning($"texture '{texture.Name}' ({width}x{height}) cannot be uploaded: {SDL_GetError()}");
        else SDL_SetTextureBlendMode(sdl, SDL_BlendMode.SDL_BLENDMODE_BLEND);
        texture.BackendHandle = (nint)sdl;
        _sizes[texture] = (width, height);
        return sdl;
    }

    /// <summary>Called once a frame: every few seconds, frees the copies of textures their owners disposed.</summary>
    public void EndFrame()
    {
        if (++_framesSinceSweep < SweepInterval) return;
        _framesSinceSweep = 0;
        _disposedScratch.Clear();
        foreach (var t in _sizes.Keys)
            if (t.IsDisposed) _disposedScratch.Add(t);
        foreach (var t in _disposedScratch) Release(t);
    }

    private void Release(Texture texture)
    {
        if (texture.BackendHandle is nint handle) SDL_DestroyTexture((SDL_Texture*)handle);
        texture.BackendHandle = null;
        texture.BackendVersion = -1;
        _sizes.Remove(texture);
    }

    public void Dispose()
    {
        foreach (var t in _sizes.Keys.ToArray()) Release(t);
    }
}
