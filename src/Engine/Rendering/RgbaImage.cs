/*
 * Holds pixels as one byte array, four bytes each in the order R, G, B, A, and can write them out
 * as PNG.
 */
namespace GameShell.Engine.Rendering;

/// <summary>An 8-bit RGBA pixel grid, rows from the top.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[]? pixels = null)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        // A passed array is kept, not copied, so later changes to it show in the image.
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public Color32 GetPixel(int x, int y)
    {
        // With a width of 4, pixel (1, 2) starts at (2 * 4 + 1) * 4 = 36. Callers must keep x
        // below Width, or the index falls in the next row.
        int i = (y * Width + x) * 4;
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.r; Pixels[i + 1] = c.g; Pixels[i + 2] = c.b; Pixels[i + 3] = c.a;
    }

    public byte[] EncodePng() => PngEncoder.Encode(this);

    public void SavePng(string path) => File.WriteAllBytes(path, EncodePng());
}
