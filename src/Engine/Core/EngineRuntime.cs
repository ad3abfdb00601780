using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using GameShell.Engine.Tweening;
using GameShell.Engine.UI;
using GameShell.Engine.Web;

namespace GameShell.Engine.Core;

/// <summary>
/// The running engine: the scene, the component lifecycle, resumable tasks and the frame order.
/// One frame (<see cref="Tick"/>): main-thread posts, input, pointer events, fixed steps, starts, updates,
/// next-frame tasks, animation, layout, draw, end-of-frame tasks, deferred destroys. The host paces frames.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private static EngineRuntime? _current;
    private readonly List<Action>[] _systems = Enumerable.Range(0, Enum.GetValues<FramePhase>().Length).Select(_ => new List<Action>()).ToArray();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastWall;
    private float _fixedAccumulator;
    private bool _shutDown;

    public EngineRuntime(IRenderBackend backend)
    {
        Backend = backend;
        MainThread = Thread.CurrentThread;
        Clock.Reset();
        Application.Reset();
        _current = this;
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

    /// <summary>The engine of this process.</summary>
    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => _current != null;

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
    internal static bool PixelsWanted => _current is not { DrawEnabled: false };

    /// <summary>Plugs a system into a phase of every frame, after the engine's own; dispose the result to unplug it.</summary>
    public IDisposable AddSystem(FramePhase phase, Action run)
    {
        var list = _systems[(int)phase];
        list.Add(run);
        return new Unplug(() => list.Remove(run));
    }

    /// <summary>Runs an action on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    /// <summary>Runs one frame. With a delta, time advances by exactly that much; without, by the wall clock.</summary>
    public void Tick(float? delta = null)
    {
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
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = unscaled;
        Clock.UnscaledTime += unscaled;
        Clock.RealtimeSinceStartup = wallNow ?? Clock.RealtimeSinceStartup + unscaled;
        float scaled = System.Math.Min(unscaled, Clock.MaximumDeltaTime) * Clock.TimeScale;
        Clock.DeltaTime = scaled;
        Clock.SmoothDeltaTime = Clock.FrameCount == 1 ? scaled : Clock.SmoothDeltaTime + (scaled - Clock.SmoothDeltaTime) * 0.2f;
        _fixedAccumulator += scaled;
    }

    private void RunFixedSteps()
    {
        float frameTime = Clock.Time + Clock.DeltaTime;
        float step = Clock.FixedDeltaTime;
        // A small tolerance keeps float error from dropping a step that is due (0.06 s is three steps of 0.02 s).
        while (_fixedAccumulator >= step - 1e-6f)
        {
            _fixedAccumulator -= step;
            Clock.FixedTime += step;
            Clock.Time = Clock.FixedTime;
            Lifecycle.RunFixedUpdates();
            Tasks.RunFixedStep();
        }
        Clock.Time = frameTime;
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
        // The scene and its sounds are gone: the sound card is let go with the window.
        Audio.AudioOutput.Close();
        Backend.Dispose();
        if (_current == this) _current = null;
    }

    private sealed class Unplug(Action remove) : IDisposable
    {
        private Action? _remove = remove;
        public void Dispose() { _remove?.Invoke(); _remove = null; }
    }
}
