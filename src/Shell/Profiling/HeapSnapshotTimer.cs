using System.Diagnostics;
using System.Globalization;
using GameShell.Engine.Core;

namespace GameShell.Profiling;

/// <summary>
/// The <c>heap_snapshot_every</c> setting (seconds): a heap snapshot that often, between frames, into the persistent
/// directory's "profiles" folder as heap-000300s.json (the seconds since the game started), for soak runs of bots.
/// </summary>
internal sealed class HeapSnapshotTimer
{
    public const string Setting = "heap_snapshot_every";
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly double _every;
    private double _next;

    private HeapSnapshotTimer(double every)
    {
        _every = every;
        _next = every;
    }

    /// <summary>Plugs the timer into the engine's frames when the setting asks for it.</summary>
    public static void StartFromSetting(EngineRuntime runtime)
    {
        if (!double.TryParse(ProfileControl.Setting(Setting), NumberStyles.Float, CultureInfo.InvariantCulture, out var every) || !(every > 0) || !double.IsFinite(every)) return;
        var timer = new HeapSnapshotTimer(every);
        runtime.AddSystem(FramePhase.Input, timer.Check);
    }

    private void Check()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (now < _next) return;
        _next += _every * Math.Max(1, Math.Floor((now - _next) / _every) + 1);
        ProfileControl.Snapshot(Path.Combine("profiles", $"heap-{(long)now:D6}s.json"));
    }
}
