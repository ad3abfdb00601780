namespace GameShell.Engine.Rendering;

/// <summary>
/// An RGBA texture kept in memory; a drawing backend uploads it on first use and again whenever
/// <see cref="Version"/> changes (a growing font atlas, a decoded download).
/// </summary>
public sealed class Texture
{
    private static Texture? _white;

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        Image = new RgbaImage(width, height, pixels);
        Name = name;
    }

    public Texture(RgbaImage image, string name = "")
    {
        Image = image;
        Name = name;
    }

    public string Name { get; set; }
    public RgbaImage Image { get; private set; }
    public int Width => Image.Width;
    public int Height => Image.Height;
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
        Image = image;
        Version++;
    }

    public void Dispose()
    {
        IsDisposed = true;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
