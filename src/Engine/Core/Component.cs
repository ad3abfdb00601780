using System.Collections;
using GameShell.Engine.Tasks;

namespace GameShell.Engine.Core;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls, in order: Awake (inside
/// AddComponent, or on first activation), OnEnable, Start (before the first Update), Update and
/// FixedUpdate while running, OnDisable, OnDestroy; OnApplicationQuit when the application quits.
/// Public instance fields and fields marked [Serialized] are copied by Instantiate and set by templates.
/// </summary>
public abstract class Component
{
    public SceneObject SceneObject { get; internal set; } = null!;
    public Node Node => SceneObject.Node;
    public string Name => SceneObject.Name;
    public ComponentState LifecycleState { get; private set; }
    public bool IsDestroyed => LifecycleState == ComponentState.Destroyed;

    /// <summary>True when this component receives per-frame calls: alive, on an active object and enabled.</summary>
    public bool IsActiveAndEnabled => LifecycleState is ComponentState.Enabled or ComponentState.Running;

    /// <summary>True once Awake has run (and until the component is destroyed).</summary>
    internal bool IsAwake => LifecycleState is not (ComponentState.Created or ComponentState.Destroyed);

    /// <summary>Takes one lifecycle step; any other step is an engine fault and throws.</summary>
    internal void MoveTo(ComponentState next)
    {
        if (!IsStep(LifecycleState, next)) throw new InvalidOperationException($"{this}: {LifecycleState} -> {next} is not a lifecycle step");
        LifecycleState = next;
    }

    private static bool IsStep(ComponentState from, ComponentState to) => (from, to) switch
    {
        (ComponentState.Created, ComponentState.Awake or ComponentState.Destroyed) => true,
        (ComponentState.Awake, ComponentState.Enabled or ComponentState.Destroyed) => true,
        (ComponentState.Enabled, ComponentState.Running or ComponentState.Awake) => true,
        (ComponentState.Running, ComponentState.Disabled) => true,
        (ComponentState.Disabled, ComponentState.Running or ComponentState.Destroyed) => true,
        _ => false,
    };

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();
    internal void CallOnApplicationQuit() => OnApplicationQuit();
    internal void CallOnCloned(Component source) => OnCloned(source);

    /// <summary>Called on a copy made by Instantiate after its fields were copied, before Awake.</summary>
    protected virtual void OnCloned(Component source) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Starts a resumable task owned by this component; it runs now up to its first wait.</summary>
    public TaskHandle StartTask(IEnumerator routine) => SceneObject.Runtime.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? task) => task?.Stop();

    public void StopAllTasks() => SceneObject.Runtime.Tasks.StopAll(this);

    /// <summary>The first live component of a type on an active object, in hierarchy order.</summary>
    public static T? FindFirst<T>() where T : class => EngineRuntime.Current.Scene.FindComponents<T>().FirstOrDefault();

    /// <summary>Every live component of a type on active objects, in hierarchy order.</summary>
    public static T[] FindAll<T>() where T : class => EngineRuntime.Current.Scene.FindComponents<T>().ToArray();

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
