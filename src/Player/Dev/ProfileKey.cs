using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Profiling;

namespace GameShell.Player.Dev;

/// <summary>In development mode F9 starts the profiler and, pressed again, stops it into the persistent directory's "profiles" folder.</summary>
public sealed class ProfileKey : IDisposable
{
    public const KeyCode Key = KeyCode.F9;
    private readonly IDisposable _system;
    private readonly TextWriter _output;

    public ProfileKey(EngineRuntime runtime, TextWriter output)
    {
        _output = output;
        _system = runtime.AddSystem(FramePhase.Input, Check);
    }

    private void Check()
    {
        if (!Input.GetKeyDown(Key)) return;
        if (ProfileControl.Toggle() is { } files) _output.WriteLine($"profile written to {files.Trace}, {files.Speedscope} and {files.FlameGraph}");
        else if (ProfileControl.IsRunning) _output.WriteLine($"profiling; {Key} again stops it");
    }

    public void Dispose() => _system.Dispose();
}
