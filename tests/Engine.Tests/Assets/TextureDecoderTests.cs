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
        Assert.True(p.r > 240 && p.g < 15 && p.b < 15 && p.a == 255, p.ToString());
    }

    [Fact]
    public void GarbageIsRefused() =>
        Assert.Throws<InvalidDataException>(() => TextureDecoder.Decode("not a picture"u8.ToArray(), ".png"));
}
