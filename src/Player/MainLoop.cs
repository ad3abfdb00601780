using System.Diagnostics;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;

namespace GameShell.Player;

/// <summary>Runs frames until a quit, a closed window or the frame limit, paced to the target frame rate.</summary>
public sealed class MainLoop
{
    private const int DefaultFrameRate = 60;
    private readonly EngineRuntime _runtime;
    private readonly PlayerOptions _options;

    public MainLoop(EngineRuntime runtime, PlayerOptions options)
    {
        _runtime = runtime;
        _options = options;
    }

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        bool captured = false;
        while (!Application.QuitRequested && !_runtime.Backend.CloseRequested)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            bool last = _options.Frames is { } max && frames == max - 1;
            if (last && _options.Screenshot != null) { RequestScreenshot(); captured = true; }
            _runtime.Tick(_options.FixedDt);
            frames++;
            if (last) break;
            Pace(clock, frameStart);
        }
        if (_options.Screenshot != null && !captured)
        {
            RequestScreenshot();
            _runtime.Tick(_options.FixedDt);
        }
    }

    private void RequestScreenshot()
    {
        var path = _options.Screenshot!;
        _runtime.Backend.RequestCapture(image =>
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            image.SavePng(path);
        });
    }

    private static void Pace(Stopwatch clock, double frameStart)
    {
        int rate = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
        double due = frameStart + 1.0 / rate;
        double wait = due - clock.Elapsed.TotalSeconds;
        if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0005));
        while (clock.Elapsed.TotalSeconds < due) Thread.SpinWait(64);
    }
}
