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
    private readonly int? _frames;
    private double _due;

    /// <param name="frames">The most frames to run (what --frames leaves to this start of the game); null runs until a quit.</param>
    public MainLoop(EngineRuntime runtime, PlayerOptions options, int? frames)
    {
        _runtime = runtime;
        _options = options;
        _frames = frames;
    }

    /// <summary>The frames run so far.</summary>
    public int Frames { get; private set; }

    public void Run()
    {
        var clock = Stopwatch.StartNew();
        bool captured = false;
        while (!Application.QuitRequested && !_runtime.Backend.CloseRequested)
        {
            bool last = _frames is { } max && Frames == max - 1;
            if (last && _options.Screenshot != null) { RequestScreenshot(); captured = true; }
            _runtime.Tick(_options.FixedDt);
            Frames++;
            if (last) break;
            Pace(clock);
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

    /// <summary>
    /// Sleeps until the next frame is due; idle time is slept, never spun. Due times advance by whole
    /// periods, so a wake-up that comes early or late is made up by the next frame and the rate holds on
    /// average; a frame that overran by more than a period starts the schedule again instead of rushing.
    /// </summary>
    private void Pace(Stopwatch clock)
    {
        int rate = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
        double period = 1.0 / rate;
        double now = clock.Elapsed.TotalSeconds;
        _due += period;
        if (_due < now - period) _due = now;
        double wait = _due - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
