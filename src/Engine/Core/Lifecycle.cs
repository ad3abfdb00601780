using System.Collections.Concurrent;
using System.Reflection;

namespace GameShell.Engine.Core;

/// <summary>Drives component creation, enabling, starting, per-frame calls and destruction.</summary>
public sealed class Lifecycle
{
    private static readonly ConcurrentDictionary<(Type, string), bool> OverrideCache = new();

    private readonly EngineRuntime _runtime;
    private readonly List<Component> _pendingStart = new();
    private readonly CallList _updates = new();
    private readonly CallList _fixedUpdates = new();
    private readonly List<(object Target, float At)> _pendingDestroy = new();

    internal Lifecycle(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>
    /// Told of each scene object, node and component as it is destroyed (after its OnDestroy), so holders
    /// outside the scene, such as a script binding, can let it go at once.
    /// </summary>
    public event Action<object>? Destroyed;

    internal void ComponentAdded(Component c)
    {
        if (c.SceneObject.ActiveInHierarchy) Wake(c);
        Refresh(c);
    }

    /// <summary>Brings a component's running state in line with its object and enabled flag.</summary>
    internal void Refresh(Component c)
    {
        if (ShouldRun(c) == c.IsActiveAndEnabled) return;
        if (!c.IsActiveAndEnabled)
        {
            Wake(c);
            // Awake may have destroyed, disabled or deactivated it.
            if (!ShouldRun(c) || c.IsActiveAndEnabled) return;
            bool started = c.LifecycleState == ComponentState.Disabled;
            c.MoveTo(started ? ComponentState.Running : ComponentState.Enabled);
            Invoke(c, static x => x.CallOnEnable());
            if (!c.IsActiveAndEnabled) return;
            if (!started) { if (!_pendingStart.Contains(c)) _pendingStart.Add(c); }
            else Subscribe(c);
        }
        else
        {
            Stop(c);
            Invoke(c, static x => x.CallOnDisable());
        }
    }

    private static bool ShouldRun(Component c) =>
        !c.IsDestroyed && c.SceneObject.ActiveInHierarchy && (c is not Behaviour b || b.Enabled);

    /// <summary>Takes a running component out of the frame; its OnDisable is the caller's to call.</summary>
    private void Stop(Component c)
    {
        c.MoveTo(c.LifecycleState == ComponentState.Running ? ComponentState.Disabled : ComponentState.Awake);
        Unsubscribe(c);
    }

    internal void HierarchyActiveChanged(SceneObject root)
    {
        bool active = root.ActiveInHierarchy;
        if (!active) _runtime.Tasks.StopAllIn(root);
        foreach (var o in root.Descendants())
            foreach (var c in o.Components.ToArray())
            {
                if (active && o.ActiveInHierarchy) Wake(c);
                Refresh(c);
            }
    }

    private void Wake(Component c)
    {
        if (c.LifecycleState != ComponentState.Created) return;
        c.MoveTo(ComponentState.Awake);
        Invoke(c, static x => x.CallAwake());
    }

    private void Subscribe(Component c)
    {
        if (Overrides(c, "Update")) _updates.Add(c);
        if (Overrides(c, "FixedUpdate")) _fixedUpdates.Add(c);
    }

    private void Unsubscribe(Component c)
    {
        _updates.Remove(c);
        _fixedUpdates.Remove(c);
        _pendingStart.Remove(c);
    }

    private static bool Overrides(Component c, string method) =>
        OverrideCache.GetOrAdd((c.GetType(), method), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType
                is { } t && t != typeof(Component));

    /// <summary>Runs Start for every running component that has not started yet, in the order they were enabled.</summary>
    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.LifecycleState != ComponentState.Enabled) continue;
            c.MoveTo(ComponentState.Running);
            Invoke(c, static x => x.CallStart());
            if (c.LifecycleState == ComponentState.Running) Subscribe(c);
        }
    }

    internal void RunUpdates() => _updates.Run(static c => c.CallUpdate(), this);

    internal void RunFixedUpdates() => _fixedUpdates.Run(static c => c.CallFixedUpdate(), this);

    internal void Invoke(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { EngineLog.Exception(e); }
    }

    internal void Destroy(object? target, float delay)
    {
        if (target == null) return;
        _pendingDestroy.Add((target, Clock.Time + System.Math.Max(0f, delay)));
    }

    /// <summary>Runs the destroys that are due; called at the end of each frame.</summary>
    internal void RunPendingDestroys()
    {
        if (_pendingDestroy.Count == 0) return;
        var now = Clock.Time;
        var due = _pendingDestroy.Where(p => p.At <= now).ToArray();
        _pendingDestroy.RemoveAll(p => p.At <= now);
        foreach (var (target, _) in due) DestroyNow(target);
    }

    internal void DestroyNow(object? target)
    {
        switch (target)
        {
            case SceneObject o: DestroyObject(o); break;
            case Component c: DestroyComponent(c); break;
            case Node n: DestroyObject(n.SceneObject); break;
            case null: break;
            default: throw new ArgumentException($"Cannot destroy a {target.GetType().Name}.");
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        bool wasRunning = c.IsActiveAndEnabled;
        if (wasRunning) Stop(c);
        Unsubscribe(c);
        _runtime.Tasks.StopAll(c);
        if (wasRunning) Invoke(c, static x => x.CallOnDisable());
        Finish(c);
        c.SceneObject.RemoveComponent(c);
        Destroyed?.Invoke(c);
    }

    private void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var all = o.Descendants().ToArray();
        _runtime.Tasks.StopAllIn(o);
        foreach (var x in all)
            foreach (var c in x.Components)
                if (c.IsActiveAndEnabled) { Stop(c); Invoke(c, static y => y.CallOnDisable()); }
        foreach (var x in all)
        {
            x.IsDestroyed = true;
            foreach (var c in x.Components)
                if (!c.IsDestroyed) Finish(c);
        }
        if (o.Node.Parent != null) o.Node.SetParent(null, false);
        _runtime.Scene.RemoveRoot(o);
        if (Destroyed is { } destroyed)
            foreach (var x in all)
            {
                destroyed(x);
                destroyed(x.Node);
                foreach (var c in x.Components) destroyed(c);
            }
    }

    /// <summary>The last step: destroyed, with OnDestroy when the component had woken. One that OnDisable re-enabled is stopped first.</summary>
    private void Finish(Component c)
    {
        if (c.IsActiveAndEnabled) Stop(c);
        bool awake = c.IsAwake;
        c.MoveTo(ComponentState.Destroyed);
        if (awake) Invoke(c, static x => x.CallOnDestroy());
    }

    internal void RunApplicationQuit()
    {
        foreach (var o in _runtime.Scene.ActiveObjects().ToArray())
            foreach (var c in o.Components.ToArray())
                if (c.IsAwake) Invoke(c, static x => x.CallOnApplicationQuit());
    }

    /// <summary>Destroys every root object, or only those not marked to survive scene changes.</summary>
    internal void DestroyRoots(bool includeSurvivors)
    {
        foreach (var root in _runtime.Scene.Roots.ToArray())
            if (includeSurvivors || !root.SurvivesSceneChange) DestroyObject(root);
    }

    /// <summary>A list of components called each frame that tolerates changes while it is being walked.</summary>
    private sealed class CallList
    {
        private readonly List<Component?> _items = new();
        private readonly HashSet<Component> _members = new(ReferenceEqualityComparer.Instance);
        private int _holes;

        public void Add(Component c) { if (_members.Add(c)) _items.Add(c); }

        public void Remove(Component c)
        {
            if (!_members.Remove(c)) return;
            int i = _items.IndexOf(c);
            _items[i] = null;
            _holes++;
        }

        public void Run(Action<Component> call, Lifecycle owner)
        {
            int count = _items.Count; // components added during the walk wait for the next frame
            for (int i = 0; i < count; i++)
            {
                var c = _items[i];
                if (c != null) owner.Invoke(c, call);
            }
            if (_holes > 0) { _items.RemoveAll(static x => x == null); _holes = 0; }
        }
    }
}
