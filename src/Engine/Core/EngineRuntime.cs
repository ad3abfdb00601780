using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using GameShell.Engine.Tweening;
using GameShell.Engine.UI;
using GameShell.Engine.Web;

namespace GameShell.Engine.Core;

/// <summary>
/// The running engine: the scene, the component lifecycle, resumable tasks and the frame order.
/// One frame (<see cref="Tick"/>): main-thread posts, input, pointer events, fixed steps, starts, updates, the
/// scripts' updates, next-frame tasks, animation, layout, draw, end-of-frame tasks, deferred destroys. The host
/// paces frames.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    // The run whose frame this thread is in (a thread runs one run's frame at a time); a thread that never ran a
    // frame of any (a worker, a timer) sees the process's run when there is only one.
    [ThreadStatic] private static EngineRuntime? _current;
    private static readonly List<EngineRuntime> Live = new();
    private static volatile EngineRuntime? _sole;
    private readonly List<Action>[] _systems = Enumerable.Range(0, Enum.GetValues<FramePhase>().Length).Select(_ => new List<Action>()).ToArray();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastWall;
    private float _fixedAccumulator;
    private bool _shutDown;

    private readonly bool _ownsBackend;

    /// <param name="ownsBackend">False leaves the backend (the window) open at <see cref="Dispose"/>, for the next run on it.</param>
    public EngineRuntime(IRenderBackend backend, bool ownsBackend = true)
    {
        Backend = backend;
        _ownsBackend = ownsBackend;
        MainThread = Thread.CurrentThread;
        Slots = RuntimeSlots.Detached.Copy();
        lock (Live)
        {
            Live.Add(this);
            _sole = Live.Count == 1 ? this : null;
        }
        _current = this;
        Application.Reset();
        Scene = new Scene();
        Lifecycle = new Lifecycle(this);
        Tasks = new TaskRunner();
        ErrorOverlay = new ErrorOverlay(this);
        WebDeadlines = new WebDeadlines();
        Tweens = new TweenRunner();
        Ui = new UiSystem(this);
        // The engine's own systems, in the order they run inside each phase (Tick runs the phases in order):
        // request time-outs on this frame's clock; this frame's input as UI events; tweens after the
        // components' updates; canvases, meshes and batches; the UI batches to the backend.
        AddSystem(FramePhase.Input, WebDeadlines.Check);
        AddSystem(FramePhase.PointerEvents, Ui.DeliverPointerEvents);
        AddSystem(FramePhase.Animate, Tweens.Update);
        AddSystem(FramePhase.Layout, Ui.Layout);
        AddSystem(FramePhase.Draw, Ui.Draw);
        Screen.SetSize(backend.Width, backend.Height, backend.PixelDensity);
    }

    /// <summary>The engine whose frame runs on this thread (the one made or ticked last here), else the process's only one.</summary>
    public static EngineRuntime Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => CurrentOrNull != null;

    public static EngineRuntime? CurrentOrNull => _current ?? _sole;

    /// <summary>This run's own values of what would otherwise be process-wide (see <see cref="RuntimeLocal{T}"/>).</summary>
    public RuntimeSlots Slots { get; }

    /// <summary>This run's frame time, read through <see cref="Core.Clock"/>.</summary>
    public FrameClock Clock { get; } = new();

    public IRenderBackend Backend { get; }
    public Scene Scene { get; private set; }
    public Lifecycle Lifecycle { get; }
    public TaskRunner Tasks { get; }
    public InputState InputState { get; } = new();
    /// <summary>Where a development run shows errors in the window; nothing shows it by itself.</summary>
    public ErrorOverlay ErrorOverlay { get; }
    internal UiSystem Ui { get; }
    internal TweenRunner Tweens { get; }
    internal WebDeadlines WebDeadlines { get; }
    public Thread MainThread { get; }
    public Color32 ClearColor { get; set; } = new(0, 0, 0, 255);
    public bool IsMainThread => Thread.CurrentThread == MainThread;
    /// <summary>False skips the draw phase entirely (headless clients that nobody watches); layout and events still run.</summary>
    public bool DrawEnabled { get; set; } = true;
    /// <summary>Told of every step of every frame while set (a profiler); null costs one check per step.</summary>
    public IFrameObserver? Observer { get; set; }

    /// <summary>False while the running engine skips its draw phase: glyph bitmaps and picture pixels can wait until something draws.</summary>
    internal static bool PixelsWanted => CurrentOrNull is not { DrawEnabled: false };

    /// <summary>Plugs a system into a phase of every frame, after the engine's own; dispose the result to unplug it.</summary>
    public IDisposable AddSystem(FramePhase phase, Action run)
    {
        var list = _systems[(int)phase];
        list.Add(run);
        return new Unplug(() => list.Remove(run));
    }

    /// <summary>Runs an action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Makes this the run that static services on this thread reach, until another is made current here.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Makes this run current on this thread until the result is disposed, which brings back the one before.</summary>
    public CurrentScope Enter()
    {
        var previous = _current;
        _current = this;
        return new CurrentScope(previous);
    }

    /// <summary>Brings back the run that was current on the thread before <see cref="Enter"/>.</summary>
    public readonly struct CurrentScope(EngineRuntime? previous) : IDisposable
    {
        public void Dispose() => _current = previous;
    }

    /// <summary>Runs one frame. With a delta, time advances by exactly that much; without, by the wall clock.</summary>
    public void Tick(float? delta = null)
    {
        _current = this;
        double now = _wall.Elapsed.TotalSeconds;
        float unscaled = delta ?? (float)(now - _lastWall);
        _lastWall = now;
        AdvanceClock(unscaled, delta.HasValue ? null : (float)now);

        Mark(FrameStep.Posted);
        while (_posted.TryDequeue(out var action))
            Guard(action);
        Mark(FrameStep.Input);
        Backend.PollInput(InputState);
        Screen.SetSize(Backend.Width, Backend.Height, Backend.PixelDensity);
        RunSystems(FramePhase.Input);
        Mark(FrameStep.PointerEvents);
        RunSystems(FramePhase.PointerEvents);
        Mark(FrameStep.FixedSteps);
        RunFixedSteps();
        Mark(FrameStep.Starts);
        Lifecycle.RunStarts();
        Mark(FrameStep.Updates);
        Lifecycle.RunUpdates();
        Mark(FrameStep.ScriptUpdates);
        RunSystems(FramePhase.ScriptUpdates);
        Mark(FrameStep.Tasks);
        Tasks.RunFrame();
        Mark(FrameStep.Animate);
        RunSystems(FramePhase.Animate);
        Mark(FrameStep.Layout);
        RunSystems(FramePhase.Layout);
        if (DrawEnabled)
        {
            Mark(FrameStep.Draw);
            Backend.BeginFrame(ClearColor);
            RunSystems(FramePhase.Draw);
            Backend.EndFrame();
        }
        Mark(FrameStep.EndOfFrame);
        Tasks.RunEndOfFrame();
        Mark(FrameStep.Destroys);
        Lifecycle.RunPendingDestroys();
        Observer?.FrameEnded();
    }

    private void Mark(FrameStep step) => Observer?.StepStarted(step);

    private void AdvanceClock(float unscaled, float? wallNow)
    {
        var clock = Clock;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = unscaled;
        clock.UnscaledTime += unscaled;
        clock.RealtimeSinceStartup = wallNow ?? clock.RealtimeSinceStartup + unscaled;
        float scaled = System.Math.Min(unscaled, clock.MaximumDeltaTime) * clock.TimeScale;
        clock.DeltaTime = scaled;
        clock.SmoothDeltaTime = clock.FrameCount == 1 ? scaled : clock.SmoothDeltaTime + (scaled - clock.SmoothDeltaTime) * 0.2f;
        _fixedAccumulator += scaled;
    }

    private void RunFixedSteps()
    {
        var clock = Clock;
        float frameTime = clock.Time + clock.DeltaTime;
        float step = clock.FixedDeltaTime;
        // A small tolerance keeps float error from dropping a step that is due (0.06 s is three steps of 0.02 s).
        while (_fixedAccumulator >= step - 1e-6f)
        {
            _fixedAccumulator -= step;
            clock.FixedTime += step;
            clock.Time = clock.FixedTime;
            Lifecycle.RunFixedUpdates();
            Tasks.RunFixedStep();
        }
        clock.Time = frameTime;
    }

    private void RunSystems(FramePhase phase)
    {
        var list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++) Guard(list[i]);
    }

    private static void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    /// <summary>Calls a method by name on every component of the named active object, passing the text when the method takes one.</summary>
    public void SendMessage(string objectName, string method, string? value)
    {
        if (!IsMainThread) { Post(() => SendMessage(objectName, method, value)); return; }
        var target = Scene.Find(objectName);
        if (target == null)
        {
            EngineLog.Warning($"SendMessage {method}: no active object named {objectName}");
            return;
        }
        bool received = false;
        foreach (var c in target.Components.ToArray())
        {
            var m = FindReceiver(c.GetType(), method);
            if (m == null) continue;
            received = true;
            try { m.Invoke(c, m.GetParameters().Length == 1 ? [value] : null); }
            catch (TargetInvocationException e) { EngineLog.Exception(e.InnerException ?? e); }
        }
        if (!received) EngineLog.Warning($"SendMessage {method} has no receiver on {objectName}!");
    }

    private static MethodInfo? FindReceiver(Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethod(method, flags, [typeof(string)]) ?? type.GetMethod(method, flags, Type.EmptyTypes);
    }

    /// <summary>Destroys every object not marked to survive scene changes, then builds the new scene.</summary>
    public void LoadScene(Action? build = null)
    {
        Lifecycle.DestroyRoots(includeSurvivors: false);
        build?.Invoke();
    }

    /// <summary>The application-quit step: every component hears of the quit, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        Application.RaiseQuitting();
        Lifecycle.RunApplicationQuit();
        Lifecycle.DestroyRoots(includeSurvivors: true);
    }

    public void Dispose()
    {
        Shutdown();
        bool last;
        lock (Live)
        {
            Live.Remove(this);
            _sole = Live.Count == 1 ? Live[0] : null;
            last = Live.Count == 0;
        }
        // The scene and its sounds are gone: the sound card is let go with the window, once no other run plays.
        if (last) Audio.AudioOutput.Close();
        if (_ownsBackend) Backend.Dispose();
        if (_current == this) _current = null;
    }

    private sealed class Unplug(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose() { _remove?.Invoke(); _remove = null; }
    }
}
