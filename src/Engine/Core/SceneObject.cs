namespace GameShell.Engine.Core;

/// <summary>An object of the scene: a name, an active flag, a layer, one node and its components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name = "Object") : this(name, new Node()) { }

    /// <summary>Creates an object at the scene root with the given node (a rectangle node for UI objects).</summary>
    public SceneObject(string name, Node node) : this(name, node, true) { }

    internal SceneObject(string name, Node node, bool active)
    {
        _activeSelf = active;
        Name = name;
        Node = node;
        node.SceneObject = this;
        Runtime = EngineRuntime.Current;
        Runtime.Scene.AddRoot(this);
    }

    private static int _nextInstanceId;

    /// <summary>A number that tells this object apart from every other object of the process.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref _nextInstanceId);

    public string Name { get; set; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Node Node { get; }
    public EngineRuntime Runtime { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool SurvivesSceneChange { get; set; }
    public IReadOnlyList<Component> Components => _components;
    /// <summary>The components as a list, for engine loops that run over the whole scene often (no interface calls per item).</summary>
    internal List<Component> ComponentList => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = Node; n != null; n = n.Parent)
                if (!n.SceneObject._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool IsAlive(SceneObject? o) => o != null && !o.IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        if (before != ActiveInHierarchy) Runtime.Lifecycle.HierarchyActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.FullName}' is not a component type.", nameof(type));
        var c = (Component)Activator.CreateInstance(type)!;
        c.SceneObject = this;
        _components.Add(c);
        Runtime.Lifecycle.ComponentAdded(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components) if (c.GetType().Name == typeName && !c.IsDestroyed) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Descendants(includeInactive))
        {
            var t = o.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Descendants(includeInactive).SelectMany(o => o.GetComponents<T>()).ToArray();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = Node; n != null; n = n.Parent)
        {
            var t = n.SceneObject.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>This object and its descendants in hierarchy order.</summary>
    public IEnumerable<SceneObject> Descendants(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        var stack = new Stack<Node>();
        stack.Push(Node);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!includeInactive && !n.SceneObject._activeSelf) continue;
            yield return n.SceneObject;
            for (int i = n.ChildCount - 1; i >= 0; i--) stack.Push(n.GetChild(i));
        }
    }

    internal void OnParentChanged(bool wasRoot)
    {
        bool isRoot = Node.Parent == null;
        if (wasRoot && !isRoot) Runtime.Scene.RemoveRoot(this);
        else if (!wasRoot && isRoot) Runtime.Scene.AddRoot(this);
        Runtime.Lifecycle.HierarchyActiveChanged(this);
    }

    internal int RootIndex() => Runtime.Scene.IndexOf(this);
    internal void SetRootIndex(int index) => Runtime.Scene.Move(this, index);

    /// <summary>Finds an active object by name, or by a "/"-separated path from a root object.</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current.Scene.Find(name);

    /// <summary>Destroys an object or a component at the end of the frame, or after a delay of scaled time.</summary>
    public static void Destroy(object? target, float delay = 0f) => EngineRuntime.Current.Lifecycle.Destroy(target, delay);

    /// <summary>Destroys an object or a component now.</summary>
    public static void DestroyImmediate(object? target) => EngineRuntime.Current.Lifecycle.DestroyNow(target);

    /// <summary>Keeps a root object when a new scene is loaded.</summary>
    public static void DontDestroyOnLoad(SceneObject o) => o.Node.Root.SceneObject.SurvivesSceneChange = true;

    /// <summary>Deep copies an object tree with its components, under the given parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Node? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>Deep copies the object that holds a component and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Node? parent = null) where T : Component
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        ObjectCloner.Clone(original.SceneObject, parent, false, map);
        return (T)map[original];
    }

    public override string ToString() => $"{Name} (SceneObject)";
}
