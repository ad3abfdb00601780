using GameShell.Engine.Assets;
using GameShell.Engine.Rendering;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// The game's icon as PNGs at the sizes systems ask for, each no larger than the picture given (a larger one would
/// only be blurred): the original at its own size, smaller ones averaged down from it.
/// </summary>
public sealed class IconImages
{
    private static readonly int[] StandardSizes = [16, 32, 48, 64, 128, 256, 512, 1024];
    private readonly SortedDictionary<int, byte[]> _pngs = new();

    private IconImages() { }

    /// <summary>PNG bytes by size in pixels, smallest first.</summary>
    public IReadOnlyDictionary<int, byte[]> Pngs => _pngs;

    /// <summary>Reads a square PNG of at least 16 pixels; throws <see cref="BuildError"/> naming <paramref name="name"/> otherwise.</summary>
    public static IconImages Read(string path, string name)
    {
        var data = File.ReadAllBytes(path);
        if (TextureDecoder.ReadSize(data) is not var (width, height) || data[0] != 0x89)
            throw new BuildError(name, "the icon is not a PNG file");
        if (width != height || width < 16)
            throw new BuildError(name, $"the icon is {width}x{height}; it must be a square PNG of at least 16x16 (256x256 or more looks sharp everywhere)");
        RgbaImage image;
        try { image = TextureDecoder.Decode(data, ".png"); }
        catch (InvalidDataException e) { throw new BuildError(name, $"the icon cannot be read: {e.Message}"); }
        var icons = new IconImages();
        icons._pngs[width] = data;
        foreach (var size in StandardSizes)
            if (size < width) icons._pngs[size] = Scale(image, size).EncodePng();
        return icons;
    }

    /// <summary>Each pixel of the result is the average of the source pixels it covers, weighted by alpha.</summary>
    private static RgbaImage Scale(RgbaImage source, int size)
    {
        var result = new RgbaImage(size, size);
        double step = (double)source.Width / size;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int x0 = (int)(x * step), x1 = Math.Max(x0 + 1, (int)((x + 1) * step));
            int y0 = (int)(y * step), y1 = Math.Max(y0 + 1, (int)((y + 1) * step));
            double r = 0, g = 0, b = 0, a = 0;
            for (int sy = y0; sy < y1; sy++)
            for (int sx = x0; sx < x1; sx++)
            {
                int i = (sy * source.Width + sx) * 4;
                double alpha = source.Pixels[i + 3];
                r += source.Pixels[i] * alpha; g += source.Pixels[i + 1] * alpha; b += source.Pixels[i + 2] * alpha; a += alpha;
            }
            int o = (y * size + x) * 4, count = (x1 - x0) * (y1 - y0);
            if (a > 0)
            {
                result.Pixels[o] = (byte)Math.Round(r / a);
                result.Pixels[o + 1] = (byte)Math.Round(g / a);
                result.Pixels[o + 2] = (byte)Math.Round(b / a);
            }
            result.Pixels[o + 3] = (byte)Math.Round(a / count);
        }
        return result;
    }
}
