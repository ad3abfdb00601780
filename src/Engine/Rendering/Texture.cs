namespace GameShell.Engine.Rendering;

/// <summary>
/// An RGBA texture kept in memory; a drawing backend uploads it on first use and again whenever
/// <see cref="Version"/> changes (a growing font atlas, a decoded download). A texture made from a
/// picture that nothing draws yet may know only its size and decode its pixels when they are first read.
/// </summary>
public sealed class Texture
{
    private static Texture? _white;
    private readonly object? _decodeGate;
    private Func<RgbaImage>? _decode;
    private RgbaImage? _image;

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
        : this(new RgbaImage(width, height, pixels), name) { }

    public Texture(RgbaImage image, string name = "")
    {
        _image = image;
        Width = image.Width;
        Height = image.Height;
        Name = name;
    }

    private Texture(int width, int height, Func<RgbaImage> decode, string name)
    {
        Width = width;
        Height = height;
        _decode = decode;
        _decodeGate = new object();
        Name = name;
    }

    /// <summary>A texture of a known size whose pixels come from <paramref name="decode"/> when <see cref="Image"/> is first read.</summary>
    public static Texture Deferred(int width, int height, Func<RgbaImage> decode, string name = "") => new(width, height, decode, name);

    public string Name { get; set; }
    /// <summary>The pixels; a texture with deferred pixels decodes them now (and fails as the decoder does).</summary>
    public RgbaImage Image => Volatile.Read(ref _image) ?? DecodePixels();
    /// <summary>False while the pixels of a deferred texture have not been decoded.</summary>
    public bool HasPixels => Volatile.Read(ref _image) != null;
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>Bumped on every change of pixels or size.</summary>
    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) or nearest sampling when scaled.</summary>
    public bool Smooth { get; set; } = true;
    public bool IsDisposed { get; private set; }

    /// <summary>Backend data (the uploaded GPU texture); owned by the backend that set it.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;

    /// <summary>A 1x1 white texture, the texture of untextured graphics.</summary>
    public static Texture White => _white ??= new Texture(1, 1, [255, 255, 255, 255], "white");

    public void MarkChanged() => Version++;

    public void Replace(RgbaImage image)
    {
        _image = image;
        _decode = null;
        Width = image.Width;
        Height = image.Height;
        Version++;
    }

    private RgbaImage DecodePixels()
    {
        lock (_decodeGate!)
        {
            if (_image == null)
            {
                var image = _decode!();
                Width = image.Width;
                Height = image.Height;
                _decode = null;
                Volatile.Write(ref _image, image);
            }
            return _image;
        }
    }

    public void Dispose()
    {
        IsDisposed = true;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
