using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Resources;

namespace GameShell.UI;

/// <summary>
/// A raw image that shows the PNG or JPEG picture at <see cref="imagePath"/> (a resource path), read at once
/// or in the background; an empty path shows the shared placeholder texture. A path is loaded once until it changes.
/// </summary>
public class UIRawImage : RawImage
{
    private static readonly RuntimeLocal<Texture?> _transparentTexLocal = new(() => default!);
    /// <summary>The placeholder: the texture of the first image refreshed.</summary>
    public static Texture? transparentTex { get => _transparentTexLocal.Value; set => _transparentTexLocal.Value = value; }

    [Serialized] private string _imagePath = string.Empty;
    // Set on templates: read the picture at once instead of in the background.
    [Serialized] private bool _syncLoad = false;
    private string _lastPath = string.Empty;

    public string imagePath
    {
        get => _imagePath;
        set
        {
            value ??= string.Empty;
            if (_imagePath == value) return;
            _imagePath = value;
            RefreshTexture();
        }
    }

    public void RefreshTexture()
    {
        transparentTex ??= Texture;
        if (string.IsNullOrEmpty(_imagePath))
        {
            Show(transparentTex);
            return;
        }
        if (_imagePath == _lastPath) return;
        _lastPath = _imagePath;
        var resources = ResourceManager.Instance!;
        if (_syncLoad) CreateAndSetTextures(resources.LoadBytes(_imagePath, ResourceLocation.Auto));
        else resources.LoadFileAsync(_imagePath, OnExternalImageLoaded, null, false, ResourceLocation.Auto);
    }

    /// <summary>Decodes the picture into a new texture and shows it; bytes that are no picture show the placeholder.</summary>
    public void CreateAndSetTextures(byte[]? bytes)
    {
        // The desktop has no compressed texture format for pictures, so they are kept as plain RGBA.
        Texture? decoded = null;
        if (bytes is { Length: > 0 } && PictureType(bytes) is { } type)
        {
            try { decoded = TextureDecoder.Load(bytes, type, _imagePath); }
            catch (InvalidDataException) { }
        }
        Show(decoded ?? transparentTex);
    }

    public void OnExternalImageLoaded(ResourceWebRequester request, object? parameter)
    {
        if (!IsDestroyed) CreateAndSetTextures(request.bytes);
        request.Dispose();
    }

    /// <summary>Forgets the path and gives the picture's texture back, showing the placeholder.</summary>
    public void Dispose()
    {
        _lastPath = string.Empty;
        if (Texture != null && Texture != transparentTex) Show(transparentTex);
    }

    // A picture this image made is its own: it goes when another takes its place.
    private void Show(Texture? texture)
    {
        var shown = Texture;
        Texture = texture;
        if (shown != null && shown != texture && shown != transparentTex && !shown.IsDisposed) shown.Dispose();
    }

    private static string? PictureType(byte[] bytes) => bytes switch
    {
        [0x89, (byte)'P', (byte)'N', (byte)'G', ..] => ".png",
        [0xFF, 0xD8, ..] => ".jpg",
        _ => null,
    };
}
