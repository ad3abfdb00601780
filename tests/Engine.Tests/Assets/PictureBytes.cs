/*
 * Supplies picture files as byte arrays, so decoder tests need no files on disk: a fixed JPEG, and
 * PNGs encoded on demand in a chosen size and colour.
 */
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;

namespace GameShell.Engine.Tests.Assets;

/// <summary>Small encoded pictures for tests.</summary>
public static class PictureBytes
{
    /// <summary>4x2 pure red, written by an image tool at quality 90.</summary>
    public static byte[] RedJpeg => Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAACAAQDAREAAhEBAxEB/8QAFAABAAAAAAAAAAAAAAAAAAAACP/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAHCf/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhEDEQA/ADoDFU3/2Q==");

    /// <summary>
    /// With one colour throughout, a test may sample whichever pixel it likes; the size is what
    /// tells two such pictures apart.
    /// </summary>
    public static byte[] Png(int width, int height, Color32 color)
    {
        var image = new RgbaImage(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) image.SetPixel(x, y, color);
        return image.EncodePng();
    }
}
