namespace GameShell.Engine.Core;

/// <summary>An engine driven by given time steps with a headless backend, for tests and tools.</summary>
public sealed class EngineHost : IDisposable
{
    public EngineHost(int width = 1280, int height = 720)
    {
        Backend = new HeadlessBackend(width, height);
        Runtime = new EngineRuntime(Backend);
    }

    public HeadlessBackend Backend { get; }
    public EngineRuntime Runtime { get; }

    /// <summary>Runs exactly one frame with this delta.</summary>
    public void Step(float dt = 1f / 30f) => Runtime.Tick(dt);

    /// <summary>Runs several frames with the same delta.</summary>
    public void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++) Runtime.Tick(dt);
    }

    /// <summary>Runs the next frame and returns its picture, rasterised on the CPU.</summary>
    public RgbaImage Capture(float dt = 1f / 30f)
    {
        RgbaImage? image = null;
        Backend.RequestCapture(i => image = i);
        Step(dt);
        return image!;
    }

    public void Dispose() => Runtime.Dispose();
}
