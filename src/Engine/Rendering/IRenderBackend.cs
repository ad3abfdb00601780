namespace GameShell.Engine.Rendering;

/// <summary>
/// Where frames go: a window or nothing. Positions are screen points with the origin at the bottom left; a screen of
/// high pixel density shows <see cref="PixelDensity"/> pixels per point.
/// </summary>
public interface IRenderBackend : IDisposable
{
    int Width { get; }
    int Height { get; }
    /// <summary>Pixels per point: 1 on most screens, 2 on a high-density one or at a 200% scale setting.</summary>
    float PixelDensity { get; }
    bool HasWindow { get; }
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void PollInput(InputState state);

    /// <summary>
    /// Answers the window system without running a frame, while the game is held (stopped in the debugger,
    /// waiting for one), so the window is never taken for a hung one.
    /// </summary>
    void PumpWindowEvents();
    /// <summary>Where the text being typed is (screen space) and the caret's offset in it, for the input method's candidates; null for none.</summary>
    void SetTextInputArea(Rect? area, float caret);

    void BeginFrame(Color32 clearColor);
    void DrawMesh(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture texture, Rect? clip);
    void EndFrame();

    /// <summary>Asks for the pixels of the next finished frame, delivered on the main thread at the end of that frame.</summary>
    void RequestCapture(Action<RgbaImage> onCaptured);
}
