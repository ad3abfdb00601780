using System.Numerics;
using Vector2 = GameShell.Engine.Math.Vector2;
using Quaternion = GameShell.Engine.Math.Quaternion;
using Vector3 = GameShell.Engine.Math.Vector3;

namespace GameShell.Engine.UI;

/// <summary>
/// The node of a UI object: a rectangle placed inside its parent's rectangle by anchors (fractions of the
/// parent), a pivot (fraction of itself), a size delta and an anchored position. The UI world is laid out
/// in screen pixels (see <see cref="UiCamera"/>), so world corners are screen positions.
/// </summary>
public class RectNode : Node
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    private Vector2 _anchoredPosition;
    private Rect _rect;
    private bool _rectValid;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin == value) return; _anchorMin = value; MarkWorldDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax == value) return; _anchorMax = value; MarkWorldDirty(); } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot == value) return; _pivot = value; MarkWorldDirty(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta == value) return; _sizeDelta = value; MarkWorldDirty(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition == value) return; _anchoredPosition = value; MarkWorldDirty(); } }

    /// <summary>Bumped whenever this node's placement or size may have changed (also through an ancestor).</summary>
    internal int Version { get; private set; }
    // Nearly every node draws one graphic at most; more than one sit in the list.
    private Graphic? _graphic;
    private List<Graphic>? _moreGraphics;

    /// <summary>The rectangle in this node's own space: the pivot is the origin.</summary>
    public Rect Rect
    {
        get
        {
            if (!_rectValid)
            {
                var size = Size;
                _rect = new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
                _rectValid = true;
            }
            return _rect;
        }
    }

    /// <summary>The rectangle's width and height; setting it keeps the anchors and changes the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            if (_rectValid) return _rect.size;
            var parent = ParentSize();
            return new Vector2(parent.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x, parent.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
        }
        set
        {
            var parent = ParentSize();
            SizeDelta = new Vector2(value.x - parent.x * (_anchorMax.x - _anchorMin.x), value.y - parent.y * (_anchorMax.y - _anchorMin.y));
        }
    }

    /// <summary>The lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var delta = value - OffsetMin;
            if (delta == Vector2.zero) return;
            _sizeDelta -= delta;
            _anchoredPosition += Vector2.Scale(delta, Vector2.one - _pivot);
            MarkWorldDirty();
        }
    }

    /// <summary>The upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var delta = value - OffsetMax;
            if (delta == Vector2.zero) return;
            _sizeDelta += delta;
            _anchoredPosition += Vector2.Scale(delta, _pivot);
            MarkWorldDirty();
        }
    }

    /// <summary>The pivot's position in the parent's space: the anchor reference point plus the anchored position; z is free.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var a = AnchorReference();
            return new Vector3(a.x + _anchoredPosition.x, a.y + _anchoredPosition.y, base.LocalPosition.z);
        }
        set
        {
            var a = AnchorReference();
            var anchored = new Vector2(value.x - a.x, value.y - a.y);
            if (anchored == _anchoredPosition && value.z == base.LocalPosition.z) return;
            _anchoredPosition = anchored;
            if (value.z != base.LocalPosition.z) base.LocalPosition = new Vector3(0, 0, value.z);
            else MarkWorldDirty();
        }
    }

    /// <summary>Fills four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public Vector3[] GetWorldCorners()
    {
        var corners = new Vector3[4];
        GetWorldCorners(corners);
        return corners;
    }

    /// <summary>The screen-aligned bounds of the world corners.</summary>
    public Rect WorldBounds()
    {
        var r = Rect;
        var m = LocalToWorld;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = System.Numerics.Vector3.Transform(new System.Numerics.Vector3((i & 1) == 0 ? r.xMin : r.xMax, (i & 2) == 0 ? r.yMin : r.yMax, 0), m);
            x0 = MathF.Min(x0, p.X); x1 = MathF.Max(x1, p.X);
            y0 = MathF.Min(y0, p.Y); y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Whether the rectangle holds a screen point, left and bottom edges included, right and top edges excluded.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        UiCamera.ScreenPointToLocalPoint(this, screenPoint, out var local) && Rect.Contains(local);

    protected override Matrix4x4 LocalMatrix()
    {
        var position = LocalPosition;
        var m = Matrix4x4.CreateScale(LocalScale.ToNumerics());
        // UI nodes are rarely rotated; skip the rotation product for them.
        if (LocalRotation != Quaternion.identity) m *= Matrix4x4.CreateFromQuaternion(LocalRotation.ToNumerics());
        m.M41 = position.x;
        m.M42 = position.y;
        m.M43 = position.z;
        return m;
    }

    protected override void OnTransformChanged()
    {
        _rectValid = false;
        Version++;
        // The graphics drawn at this node are looked at in the next layout pass.
        _graphic?.Changed();
        if (_moreGraphics != null)
            foreach (var g in _moreGraphics) g.Changed();
    }

    /// <summary>An enabled graphic drawn at this node starts or stops following its changes.</summary>
    internal void Follow(Graphic g, bool follow)
    {
        if (follow)
        {
            if (ReferenceEquals(_graphic, g) || _moreGraphics?.Contains(g) == true) return;
            if (_graphic == null) _graphic = g;
            else (_moreGraphics ??= new List<Graphic>(1)).Add(g);
        }
        else if (ReferenceEquals(_graphic, g))
        {
            _graphic = null;
            if (_moreGraphics is { Count: > 0 })
            {
                _graphic = _moreGraphics[0];
                _moreGraphics.RemoveAt(0);
            }
        }
        else _moreGraphics?.Remove(g);
    }

    protected override void OnParentChanged() => SceneObject.Runtime.Ui.MarkStructureChanged();

    protected override void OnSiblingOrderChanged() => SceneObject.Runtime.Ui.MarkStructureChanged();

    private Vector2 ParentSize() => Parent is RectNode p ? p.Rect.size : Vector2.zero;

    private Vector2 AnchorReference()
    {
        if (Parent is not RectNode p) return Vector2.zero;
        var pr = p.Rect;
        float fx = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
        float fy = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
        return new Vector2(pr.x + pr.width * fx, pr.y + pr.height * fy);
    }

    internal override Node CreateEmpty() => new RectNode();

    internal override void CopyFrom(Node source)
    {
        if (source is RectNode r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _sizeDelta = r._sizeDelta;
            _anchoredPosition = r._anchoredPosition;
        }
        base.CopyFrom(source);
    }
}
