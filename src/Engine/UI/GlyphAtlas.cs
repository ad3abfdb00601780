namespace GameShell.Engine.UI;

/// <summary>
/// The texture a font's glyphs are packed into, shelf by shelf. When a glyph does not fit the atlas doubles
/// (existing glyphs keep their pixel positions); at the largest size it starts over empty.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly List<Shelf> _shelves = new();
    private readonly int _maxSize;
    private int _nextShelfY;

    public GlyphAtlas(string name, int initialSize = 256, int maxSize = 4096)
    {
        _maxSize = maxSize;
        Texture = new Texture(new RgbaImage(initialSize, initialSize, Clear(initialSize, initialSize)), name);
    }

    public Texture Texture { get; }
    public int Width => Texture.Width;
    public int Height => Texture.Height;

    /// <summary>Finds room for a box; false when the atlas is full (then <see cref="Grow"/> or <see cref="Reset"/>).</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        int w = width + Padding, h = height + Padding;
        foreach (var shelf in _shelves)
        {
            if (shelf.Height >= h && shelf.Height <= h + h / 2 + 2 && shelf.NextX + w <= Width)
            {
                x = shelf.NextX; y = shelf.Y;
                shelf.NextX += w;
                return true;
            }
        }
        if (_nextShelfY + h <= Height && w <= Width)
        {
            var shelf = new Shelf { Y = _nextShelfY, Height = h, NextX = w };
            _shelves.Add(shelf);
            _nextShelfY += h;
            x = 0; y = shelf.Y;
            return true;
        }
        x = y = 0;
        return false;
    }

    public bool CanGrow => Width < _maxSize || Height < _maxSize;

    /// <summary>Doubles the narrower side, keeping every placed glyph where it is.</summary>
    public void Grow()
    {
        int w = Width, h = Height;
        int nw = w <= h && w < _maxSize ? w * 2 : w;
        int nh = nw == w ? System.Math.Min(h * 2, _maxSize) : h;
        var image = new RgbaImage(nw, nh, Clear(nw, nh));
        var old = Texture.Image;
        for (int row = 0; row < h; row++)
            Array.Copy(old.Pixels, row * w * 4, image.Pixels, row * nw * 4, w * 4);
        Texture.Replace(image);
    }

    /// <summary>Empties the atlas.</summary>
    public void Reset()
    {
        _shelves.Clear();
        _nextShelfY = 0;
        Texture.Replace(new RgbaImage(Width, Height, Clear(Width, Height)));
    }

    /// <summary>Writes coverage as white with that alpha.</summary>
    public void Write(int x, int y, GlyphBitmap glyph)
    {
        var px = Texture.Image.Pixels;
        int stride = Width * 4;
        for (int row = 0; row < glyph.Height; row++)
        {
            int o = (y + row) * stride + x * 4;
            for (int col = 0; col < glyph.Width; col++, o += 4)
                px[o + 3] = glyph.Coverage[row * glyph.Width + col];
        }
        Texture.MarkChanged();
    }

    /// <summary>Texture coordinates of a pixel corner given from the top-left.</summary>
    public Vector2 Uv(int x, int y) => new((float)x / Width, 1f - (float)y / Height);

    private static byte[] Clear(int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
        return px;
    }

    private sealed class Shelf
    {
        public int Y;
        public int Height;
        public int NextX;
    }
}
