/*
 * Checks the software picture of the headless backend: triangle filling, alpha blending, clipping
 * and the direction of the y axis. A Draw system submits two quads, Capture returns the resulting
 * image, and single pixels are compared.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;

namespace GameShell.Engine.Tests.Rendering;

public sealed class HeadlessBackendTests : IDisposable
{
    private readonly EngineHost _host = new(64, 32);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void RasterisesTrianglesWithBlendingClipAndBottomLeftOrigin()
    {
        var red = new Color32(255, 0, 0, 255);
        var halfBlue = new Color32(0, 0, 255, 128);
        Vertex V(float x, float y, Color32 c) => new(new Vector3(x, y, 0), c, Vector2.zero);
        _host.Runtime.ClearColor = new Color32(0, 0, 0, 255);
        // Submission order matters: the blue quad has to come after the red one to be blended over
        // it.
        _host.Runtime.AddSystem(FramePhase.Draw, () =>
        {
            var b = _host.Runtime.Backend;
            // A red square in the bottom-left 16x16.
            b.DrawMesh([V(0, 0, red), V(0, 16, red), V(16, 16, red), V(16, 0, red)], [0, 1, 2, 2, 3, 0], Texture.White, null);
            // A half-transparent blue full-screen quad clipped to x 8..24.
            b.DrawMesh([V(0, 0, halfBlue), V(0, 32, halfBlue), V(64, 32, halfBlue), V(64, 0, halfBlue)], [0, 1, 2, 2, 3, 0], Texture.White, new Rect(8, 0, 16, 32));
        });

        var img = _host.Capture();

        Assert.Equal(new Color32(255, 0, 0, 255), img.GetPixel(2, 29));     // bottom-left is the last row
        Assert.Equal(new Color32(0, 0, 0, 255), img.GetPixel(2, 2));         // top-left untouched
        // Column 10 lies in both the red square (0 to 16) and the clip (8 to 24). Blue at alpha
        // 128 gives about 255 * 128 / 255 = 128, and red keeps about 127; the range allows for
        // rounding.
        var mixed = img.GetPixel(10, 29);
        Assert.InRange(mixed.r, 120, 135);
        Assert.InRange(mixed.b, 120, 135);
        Assert.Equal(new Color32(0, 0, 0, 255), img.GetPixel(30, 29));       // outside the clip
        Assert.True(img.EncodePng().AsSpan(1, 3).SequenceEqual("PNG"u8));
    }
}
