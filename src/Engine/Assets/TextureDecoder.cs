using System.Buffers.Binary;
using StbImageSharp;

namespace GameShell.Engine.Assets;

/// <summary>Decodes PNG and JPEG files into RGBA images; needs no window, so it runs headless and on worker threads.</summary>
public static class TextureDecoder
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// A texture of an encoded picture. While the running engine draws nothing, only the header is read
    /// now and the pixels are decoded when something first reads them; otherwise the picture is decoded
    /// now. Fails with <see cref="InvalidDataException"/> when the picture (or its header) cannot be read.
    /// </summary>
    public static Texture Load(byte[] data, string fileType, string name)
    {
        if (!EngineRuntime.PixelsWanted && ReadSize(data) is var (width, height))
            return Texture.Deferred(width, height, () => Decode(data, fileType), name);
        return new Texture(Decode(data, fileType), name);
    }

    /// <summary>The size a PNG or JPEG header gives, without decoding; null for anything else.</summary>
    public static (int Width, int Height)? ReadSize(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 24 && data[..8].SequenceEqual(PngSignature) && data.Slice(12, 4).SequenceEqual("IHDR"u8))
            return Positive(BinaryPrimitives.ReadInt32BigEndian(data[16..]), BinaryPrimitives.ReadInt32BigEndian(data[20..]));
        if (data.Length < 4 || data[0] != 0xFF || data[1] != 0xD8) return null;
        // JPEG: walk the marker segments to the first start-of-frame, which holds the size.
        for (int p = 2; p + 4 <= data.Length;)
        {
            if (data[p] != 0xFF) return null;
            byte marker = data[p + 1];
            if (marker == 0xFF) { p++; continue; } // fill byte
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) { p += 2; continue; } // markers without a length
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(p + 2)..]);
            bool startOfFrame = marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);
            if (startOfFrame)
                return p + 9 <= data.Length ? Positive(BinaryPrimitives.ReadUInt16BigEndian(data[(p + 7)..]), BinaryPrimitives.ReadUInt16BigEndian(data[(p + 5)..])) : null;
            if (length < 2) return null;
            p += 2 + length;
        }
        return null;
    }

    private static (int, int)? Positive(int width, int height) => width > 0 && height > 0 ? (width, height) : null;

    /// <summary>The image of an encoded picture; fails with <see cref="InvalidDataException"/> when it cannot be decoded.</summary>
    public static RgbaImage Decode(byte[] data, string fileType)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"cannot decode the {fileType} picture: {e.Message}", e);
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Data == null || image.Data.Length != image.Width * image.Height * 4)
            throw new InvalidDataException($"cannot decode the {fileType} picture");
        return new RgbaImage(image.Width, image.Height, image.Data);
    }
}
