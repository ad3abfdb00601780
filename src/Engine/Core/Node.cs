using System.Numerics;
using GameShell.Engine.Math;
using Quaternion = GameShell.Engine.Math.Quaternion;
using Vector3 = GameShell.Engine.Math.Vector3;

namespace GameShell.Engine.Core;

/// <summary>The transform of a scene object: local position, rotation and scale in a parent chain.</summary>
public class Node
{
    private readonly List<Node> _children = new();
    private Node? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal;
    private bool _worldDirty = true;
    private bool _inverseKnown;
    private bool _invertible;

    public SceneObject SceneObject { get; internal set; } = null!;
    public string Name { get => SceneObject.Name; set => SceneObject.Name = value; }
    public Node? Parent => _parent;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Node> Children => _children;
    public Node Root { get { var n = this; while (n._parent != null) n = n._parent; return n; } }

    public Node GetChild(int index) => _children[index];

    // Setting a value the node already has changes nothing, so it marks nothing dirty (scripts often set every frame).
    public virtual Vector3 LocalPosition { get => _localPosition; set { if (_localPosition == value) return; _localPosition = value; MarkWorldDirty(); } }
    public Quaternion LocalRotation { get => _localRotation; set { if (_localRotation == value) return; _localRotation = value; MarkWorldDirty(); } }
    public Vector3 LocalScale { get => _localScale; set { if (_localScale == value) return; _localScale = value; MarkWorldDirty(); } }
    public Vector3 LocalEulerAngles { get => _localRotation.eulerAngles; set => LocalRotation = Quaternion.Euler(value); }

    public Vector3 Position
    {
        get { var m = LocalToWorld; return new Vector3(m.M41, m.M42, m.M43); }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 LossyScale
    {
        get { var s = _localScale; for (var p = _parent; p != null; p = p._parent) s = Vector3.Scale(s, p._localScale); return s; }
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = LocalMatrix();
                _localToWorld = _parent == null ? local : local * _parent.LocalToWorld;
                _worldDirty = false;
                _inverseKnown = false;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => TryGetWorldToLocal(out var inv) ? inv : Matrix4x4.Identity;

    /// <summary>The inverse of <see cref="LocalToWorld"/>, worked out once per placement (hit tests ask every frame); false when there is none.</summary>
    public bool TryGetWorldToLocal(out Matrix4x4 inverse)
    {
        var m = LocalToWorld;
        if (!_inverseKnown)
        {
            _invertible = Matrix4x4.Invert(m, out _worldToLocal);
            _inverseKnown = true;
        }
        inverse = _worldToLocal;
        return _invertible;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.From(System.Numerics.Vector3.Transform(p.ToNumerics(), LocalToWorld));
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.From(System.Numerics.Vector3.Transform(p.ToNumerics(), WorldToLocal));

    protected virtual Matrix4x4 LocalMatrix() =>
        Matrix4x4.CreateScale(_localScale.ToNumerics())
        * Matrix4x4.CreateFromQuaternion(_localRotation.ToNumerics())
        * Matrix4x4.CreateTranslation(_localPosition.ToNumerics());

    /// <summary>Marks this node and every descendant as needing a new world matrix.</summary>
    protected void MarkWorldDirty()
    {
        if (_worldDirty && _children.Count == 0) { OnTransformChanged(); return; }
        _worldDirty = true;
        OnTransformChanged();
        foreach (var c in _children) c.MarkWorldDirty();
    }

    /// <summary>Called when this node's world placement may have changed.</summary>
    protected virtual void OnTransformChanged() { }

    /// <summary>Called after the parent changed.</summary>
    protected virtual void OnParentChanged() { }

    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant.");
        var world = LocalToWorld;
        bool wasRoot = _parent == null;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            var rel = parent == null ? world : world * parent.WorldToLocal;
            if (Matrix4x4.Decompose(rel, out var s, out var r, out var t))
            {
                _localScale = Vector3.From(s);
                _localRotation = Quaternion.From(r);
                LocalPosition = Vector3.From(t);
            }
        }
        MarkWorldDirty();
        SceneObject.OnParentChanged(wasRoot);
        OnParentChanged();
    }

    public int GetSiblingIndex() => _parent == null ? SceneObject.RootIndex() : _parent._children.IndexOf(this);

    /// <summary>Moves the node among its siblings; an index past the end places it last.</summary>
    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { SceneObject.SetRootIndex(index); OnSiblingOrderChanged(); return; }
        var list = _parent._children;
        list.Remove(this);
        list.Insert(System.Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Called when the order among siblings changed (drawing order follows it).</summary>
    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            Node? next = null;
            foreach (var c in node._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p._parent) if (p == other) return true;
        return false;
    }

    /// <summary>Creates an empty node of the same kind, for copying object trees.</summary>
    internal virtual Node CreateEmpty() => new();

    /// <summary>Copies the placement fields of another node of the same kind.</summary>
    internal virtual void CopyFrom(Node source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkWorldDirty();
    }
}
