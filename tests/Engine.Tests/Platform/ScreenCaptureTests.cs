/*
 * Checks that a requested screen capture is filled in by a later frame and holds the picture from
 * the top row down. The constructor registers a Draw system that paints a green square over a
 * known clear colour on a 40 by 20 screen. One test steps the host by hand; the other waits for
 * the capture inside a task.
 */
using System.Collections;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.Tests.Core;
using GameShell.Engine.Tasks;

namespace GameShell.Engine.Tests.Platform;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly EngineHost _host = new(40, 20);

    public ScreenCaptureTests()
    {
        var green = new Color32(0, 200, 0, 255);
        Vertex V(float x, float y) => new(new Vector3(x, y, 0), green, Vector2.zero);
        _host.Runtime.ClearColor = new Color32(10, 20, 30, 255);
        // A green square in the bottom-left 10x10, drawn every frame.
        _host.Runtime.AddSystem(FramePhase.Draw, () =>
            _host.Runtime.Backend.DrawMesh([V(0, 0), V(0, 10), V(10, 10), V(10, 0)], [0, 1, 2, 2, 3, 0], Texture.White, null));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CopiesTheWholeScreenAsRgbRowsFromTheTop()
    {
        // Only asks for the copy; the image is there once a frame has been stepped.
        var capture = ScreenCapture.Request();
        Assert.False(capture.IsDone);
        _host.Step();
        var image = capture.Image!;
        Assert.Equal((40, 20, 40 * 20 * 3), (image.Width, image.Height, image.Rgb.Length));
        // Drawing counts y from the bottom but image rows count from the top, so the square covers
        // rows 10 to 19. Row 18 is inside it and row 2 shows the clear colour.
        Assert.Equal(new Color32(0, 200, 0, 255), image.GetPixel(2, 18));
        Assert.Equal(new Color32(10, 20, 30, 255), image.GetPixel(2, 2));
        Assert.True(image.EncodePng().AsSpan(1, 3).SequenceEqual("PNG"u8));
    }

    [Fact]
    public void ATaskWaitsAtTheEndOfAFrameAndThenForTheCopy()
    {
        ScreenCaptureImage? shot = null;
        int frame = 0;
        IEnumerator Shoot()
        {
            yield return EndOfFrame.Instance;
            var capture = ScreenCapture.Request();
            yield return capture;
            (shot, frame) = (capture.Image, Clock.FrameCount);
        }
        new SceneObject("camera").AddComponent<Recorder>().StartTask(Shoot());
        _host.Step(3, 1f / 30f);
        // Asked for after frame 1 was drawn, the copy is of frame 2; the task sees it when it resumes in frame 3.
        Assert.Equal(3, frame);
        // Column 9, row 10 is the square's top right pixel, so a picture shifted or flipped by
        // even one row would fail here.
        Assert.Equal(new Color32(0, 200, 0, 255), shot!.GetPixel(9, 10));
    }
}
