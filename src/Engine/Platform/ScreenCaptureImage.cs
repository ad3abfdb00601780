namespace GameShell.Engine.Platform;

/// <summary>A copy of the screen: 8-bit red, green and blue per pixel, rows from the top, no mipmaps.</summary>
public sealed class ScreenCaptureImage
{
    public ScreenCaptureImage(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3) throw new ArgumentException("Pixel data does not match the size.", nameof(rgb));
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgb { get; }

    internal static ScreenCaptureImage From(RgbaImage frame)
    {
        var rgb = new byte[frame.Width * frame.Height * 3];
        var src = frame.Pixels;
        for (int i = 0, j = 0; j < rgb.Length; i += 4, j += 3)
        {
            rgb[j] = src[i];
            rgb[j + 1] = src[i + 1];
            rgb[j + 2] = src[i + 2];
        }
        return new ScreenCaptureImage(frame.Width, frame.Height, rgb);
    }

    public Color32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return new Color32(Rgb[i], Rgb[i + 1], Rgb[i + 2], 255);
    }

    /// <summary>The image as a PNG file (opaque).</summary>
    public byte[] EncodePng()
    {
        var rgba = new RgbaImage(Width, Height);
        var dst = rgba.Pixels;
        for (int i = 0, j = 0; j < Rgb.Length; i += 4, j += 3)
        {
            dst[i] = Rgb[j];
            dst[i + 1] = Rgb[j + 1];
            dst[i + 2] = Rgb[j + 2];
            dst[i + 3] = 255;
        }
        return PngEncoder.Encode(rgba);
    }
}
