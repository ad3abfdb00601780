using System.Runtime.InteropServices;
using Raylib_cs;

namespace GameShell.Engine.Assets;

/// <summary>Decodes PNG and JPEG files into RGBA images; needs no window, so it runs headless and on worker threads.</summary>
public static class TextureDecoder
{
    private static readonly object Gate = new();
    private static bool _quiet;

    /// <summary>The image of an encoded picture; fails with <see cref="InvalidDataException"/> when it cannot be decoded.</summary>
    public static unsafe RgbaImage Decode(byte[] data, string fileType)
    {
        Image image;
        lock (Gate) // raylib's loader keeps global state
        {
            if (!_quiet) { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); _quiet = true; }
            image = Raylib.LoadImageFromMemory(fileType, data);
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data == null)
            throw new InvalidDataException($"cannot decode the {fileType} picture");
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            Marshal.Copy((IntPtr)image.Data, pixels, 0, pixels.Length);
            return new RgbaImage(image.Width, image.Height, pixels);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
