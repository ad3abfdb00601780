/*
 * Checks picture decoding at three depths: full decoding to RGBA pixels, reading just the size
 * from a file's header, and loading a texture whose pixels may be decoded later. Inputs come from
 * PictureBytes or are encoded on the spot.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.Assets;

namespace GameShell.Engine.Tests.Assets;

public sealed class TextureDecoderTests
{
    [Fact]
    public void PngKeepsEveryPixelWithRowsFromTheTop()
    {
        var image = new RgbaImage(3, 2);
        // The two marked pixels sit in opposite corners, so a flip in either direction would move
        // them; alpha 128 shows that transparency survives.
        image.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        image.SetPixel(2, 1, new Color32(0, 0, 255, 128));
        var decoded = TextureDecoder.Decode(image.EncodePng(), ".png");
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(image.Pixels, decoded.Pixels);
    }

    [Fact]
    public void JpegDecodesToOpaqueRgba()
    {
        var decoded = TextureDecoder.Decode(PictureBytes.RedJpeg, ".jpg");
        Assert.Equal((4, 2), (decoded.Width, decoded.Height));
        var p = decoded.GetPixel(1, 1);
        // JPEG is lossy, so the colours get some tolerance, but it has no alpha and the result
        // must be exactly opaque.
        Assert.True(p.r > 240 && p.g < 15 && p.b < 15 && p.a == 255, p.ToString());
    }

    [Fact]
    public void GarbageIsRefused() =>
        Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode("not a picture"u8.ToArray(), ".png"));

    /// <summary>
    /// Width 0 marks rows that expect no size. Twenty bytes of PNG are the 8-byte signature, chunk
    /// length, chunk type and width, so the height is missing.
    /// </summary>
    public static TheoryData<string, byte[], int, int> Headers => new()
    {
        { "png", PictureBytes.Png(5, 3, new Color32(1, 2, 3, 255)), 5, 3 },
        { "jpeg", PictureBytes.RedJpeg, 4, 2 },
        { "png cut inside its header", PictureBytes.Png(5, 3, new Color32(1, 2, 3, 255))[..20], 0, 0 },
        { "jpeg cut before its frame", PictureBytes.RedJpeg[..40], 0, 0 },
        { "garbage", "not a picture"u8.ToArray(), 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void HeadersGiveTheSizeWithoutDecoding(string what, byte[] data, int width, int height) =>
        Assert.True(TextureDecoder.ReadSize(data) == (width > 0 ? (width, height) : ((int, int)?)null), what);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PicturesAreDecodedAtOnceOnlyWhenSomethingDraws(bool drawing)
    {
        using var host = new EngineHost();
        // Must be set before Load, which decides by it whether to decode at once.
        host.Runtime.DrawEnabled = drawing;
        var colour = new Color32(10, 200, 30, 255);
        var texture = TextureDecoder.Load(PictureBytes.Png(5, 3, colour), ".png", "picture");
        Assert.Equal(drawing, texture.HasPixels);
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // Reading Image decodes the pixels if that has not happened yet, so HasPixels is true
        // afterwards in both cases.
        Assert.Equal(colour, texture.Image.GetPixel(4, 2));
        Assert.True(texture.HasPixels);
        // Bad data is refused by Load itself even when decoding is put off.
        Assert.Throws<InvalidDataException>(() => TextureDecoder.Load("not a picture"u8.ToArray(), ".png", "garbage"));
    }
}
