namespace GameShell.Engine.Platform;

/// <summary>Copies the whole screen of the next finished frame into an RGB image; yield the result from a task to wait for it.</summary>
public sealed class ScreenCapture : IWaitable
{
    private ScreenCapture() { }

    /// <summary>The copy, once the frame has been drawn.</summary>
    public ScreenCaptureImage? Image { get; private set; }
    public bool IsDone => Image != null;

    /// <summary>Asks the drawing backend for the pixels of the next frame that finishes drawing.</summary>
    public static ScreenCapture Request()
    {
        var capture = new ScreenCapture();
        EngineRuntime.Current.Backend.RequestCapture(frame => capture.Image = ScreenCaptureImage.From(frame));
        return capture;
    }
}
