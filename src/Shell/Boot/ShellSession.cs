using GameShell.Debug;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Net;
using GameShell.Resources;
using GameShell.Scene;
using GameShell.Script;
using GameShell.Timers;
using GameShell.UI;
using GameShell.Update;

namespace GameShell.Boot;

/// <summary>
/// One client of the game: an engine run with its own Lua state and services (network, resources, timers, UI,
/// update, audio, log, debugger). The names scripts use for them (<c>NetManager.Instance</c>, <c>Global</c>, ...)
/// reach the session whose frame runs on the thread, so a process can hold many sessions, each used by one
/// thread at a time. Made per boot; disposing it ends the game it runs and lets go of everything it holds.
/// </summary>
public sealed class ShellSession : IDisposable
{
    private static readonly RuntimeLocal<ShellSession?> _session = new((ShellSession?)null);
    private readonly List<IDisposable> _phases = new();
    private TimeManager? _timeManager;
    private bool _disposed;

    public ShellSession(EngineRuntime runtime)
    {
        Runtime = runtime;
        if (_session.Get(runtime) != null) throw new InvalidOperationException("the engine run already has a session");
        _session.Set(runtime, this);
        runtime.MakeCurrent();
        // The shell's services in the frame, all stated here in the order they run. The engine's own come first in
        // each phase. The network is read with the input, so that what arrived is handled before any component's
        // update of the frame. The scripts' per-frame callbacks (the time manager's subscribers, then its timers) run
        // once every component has updated, so they see the frame as the components left it. A panel's OnUpdate
        // stays its component's update: it follows the panel object's own life (active, started, destroyed mid-frame),
        // which the engine already keeps for every component.
        _phases.Add(runtime.AddSystem(FramePhase.Input, PumpNetwork));
        _phases.Add(runtime.AddSystem(FramePhase.ScriptUpdates, StepTimeManager));
    }

    /// <summary>The session whose frame runs on this thread, if any.</summary>
    public static ShellSession? Current => EngineRuntime.CurrentOrNull is { } run ? _session.Get(run) : null;

    /// <summary>The session of a run, made for a run that has none yet (a scene built by hand, as tests do).</summary>
    public static ShellSession Of(EngineRuntime run) => _session.Get(run) ?? new ShellSession(run);

    public EngineRuntime Runtime { get; }

    public LuaEnv? LuaEnv => In(() => Global.luaEnv);
    public NetManager Network => In(() => NetManager.Instance);
    public UIManager UI => In(() => UIManager.Instance);
    public ResourceManager? Resources => In(() => ResourceManager.Instance);
    public TimeManager? Timers => In(() => TimeManager.Instance);
    public UpdateManager? Update => In(() => UpdateManager.Instance);
    public AudioManager? Audio => In(() => AudioManager.Instance);
    public DebugServer? Debugger => In(() => DebugServer.Current);

    /// <summary>Runs one frame of this session on the calling thread.</summary>
    public void Tick(float? delta = null) => Runtime.Tick(delta);

    private T In<T>(Func<T> read)
    {
        using (Runtime.Enter()) return read();
    }

    private static void PumpNetwork() => NetManager.Instance.Update();

    /// <summary>Takes on the frame step of the session's time manager as it wakes.</summary>
    internal void Adopt(TimeManager timers) => _timeManager = timers;

    // Stepped only while it runs, as a component is updated: from the frame's starts after it was made, never
    // while disabled, never once destroyed.
    private void StepTimeManager()
    {
        if (_timeManager is { LifecycleState: ComponentState.Running } timers) timers.StepFrame();
    }

    /// <summary>Quits the game this session runs (every component hears of it), closes its Lua state, its log file and its run.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        using (Runtime.Enter())
        {
            try { Runtime.Shutdown(); }
            catch (Exception e) { Log.Exception(e); }
            foreach (var phase in _phases) phase.Dispose();
            var env = Global.luaEnv;
            Global.luaEnv = null;
            env?.Dispose();
            Log.CloseSessionFile();
        }
        Runtime.Dispose();
    }
}
