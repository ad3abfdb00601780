using Vector2 = GameShell.Engine.Math.Vector2;
using Vector3 = GameShell.Engine.Math.Vector3;

namespace GameShell.Engine.UI;

/// <summary>
/// Moves a content rectangle inside a viewport by dragging and the scroll wheel, kept inside the viewport's
/// bounds, with inertia after a drag. Drags that start on children without drag handlers reach it by
/// bubbling; other components can forward drags to it by calling its drag methods.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized] private RectNode? _content;
    [Serialized] private RectNode? _viewport;
    [Serialized] private bool _horizontal = true;
    [Serialized] private bool _vertical = true;
    [Serialized] private bool _inertia = true;
    [Serialized] private float _decelerationRate = 0.135f;
    [Serialized] private float _scrollSensitivity = 20f;

    private readonly Vector3[] _corners = new Vector3[4];
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private Vector2 _lastPosition;
    private Vector2 _velocity;
    private bool _dragging;
    private bool _hasLastPosition;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public RectNode? Content { get => _content; set => _content = value; }

    /// <summary>The visible area; this object's own rectangle when none is set.</summary>
    public RectNode Viewport { get => _viewport ?? (RectNode)Node; set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public bool Inertia { get => _inertia; set => _inertia = value; }
    /// <summary>The fraction of velocity left after one second of coasting.</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = value; }
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    /// <summary>0 to 1 on each axis: (0, 0) shows the content's bottom-left, (1, 1) its top-right.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            var (content, view) = Bounds();
            return new Vector2(Normalized(content.xMin, content.width, view.xMin, view.width),
                Normalized(content.yMin, content.height, view.yMin, view.height));
        }
        set
        {
            if (_content == null) return;
            var (content, view) = Bounds();
            float dx = _horizontal && content.width > view.width ? view.xMin - value.x * (content.width - view.width) - content.xMin : 0;
            float dy = _vertical && content.height > view.height ? view.yMin - value.y * (content.height - view.height) - content.yMin : 0;
            MoveContent(new Vector2(dx, dy));
        }
    }

    public float HorizontalNormalizedPosition { get => NormalizedPosition.x; set => NormalizedPosition = new Vector2(value, NormalizedPosition.y); }
    public float VerticalNormalizedPosition { get => NormalizedPosition.y; set => NormalizedPosition = new Vector2(NormalizedPosition.x, value); }

    public void StopMovement() => _velocity = Vector2.zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (_content == null || !IsActiveAndEnabled) return;
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        if (!UiCamera.ScreenPointToLocalPoint(Viewport, eventData.PressPosition, out _dragStartPointer)) return;
        _dragStartContent = _content.AnchoredPosition;
        _velocity = Vector2.zero;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || _content == null) return;
        if (!UiCamera.ScreenPointToLocalPoint(Viewport, eventData.Position, out var pointer)) return;
        var delta = pointer - _dragStartPointer;
        var target = _dragStartContent + new Vector2(_horizontal ? delta.x : 0, _vertical ? delta.y : 0);
        MoveContent(target - _content.AnchoredPosition);
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (_content == null) return;
        // The wheel moves the content down for "up", showing what is above; a horizontal-only view scrolls sideways.
        float amount = -eventData.ScrollDelta.y * _scrollSensitivity;
        MoveContent(_vertical ? new Vector2(0, amount) : new Vector2(-amount, 0));
    }

    protected override void Update()
    {
        if (_content == null) return;
        float dt = Clock.UnscaledDeltaTime;
        var position = _content.AnchoredPosition;
        if (_dragging)
        {
            if (_hasLastPosition && dt > 0)
            {
                var v = (position - _lastPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, v, System.Math.Min(1f, dt * 10));
            }
        }
        else if (_inertia && (_velocity.x != 0 || _velocity.y != 0) && dt > 0)
        {
            _velocity *= MathF.Pow(_decelerationRate, dt);
            if (_velocity.magnitude < 1f) _velocity = Vector2.zero;
            var moved = MoveContent(_velocity * dt);
            // Hitting an edge stops the coast on that axis.
            if (MathF.Abs(moved.x) < MathF.Abs(_velocity.x * dt) * 0.5f) _velocity.x = 0;
            if (MathF.Abs(moved.y) < MathF.Abs(_velocity.y * dt) * 0.5f) _velocity.y = 0;
        }
        else if (!_inertia) _velocity = Vector2.zero;
        _lastPosition = _content.AnchoredPosition;
        _hasLastPosition = true;
    }

    /// <summary>Moves the content by a delta, clamped so it covers the viewport; returns the movement made.</summary>
    private Vector2 MoveContent(Vector2 delta)
    {
        if (_content == null) return Vector2.zero;
        var (content, view) = Bounds();
        float dx = _horizontal ? Clamp(delta.x, content.xMin, content.xMax, view.xMin, view.xMax, alignToMax: false) : 0;
        float dy = _vertical ? Clamp(delta.y, content.yMin, content.yMax, view.yMin, view.yMax, alignToMax: true) : 0;
        if (dx == 0 && dy == 0) return Vector2.zero;
        _content.AnchoredPosition += new Vector2(dx, dy);
        OnValueChanged.Invoke(NormalizedPosition);
        return new Vector2(dx, dy);
    }

    /// <summary>
    /// The delta that keeps [min, max] covering [viewMin, viewMax]; content smaller than the view sticks to
    /// the view's top (vertical) or left (horizontal).
    /// </summary>
    private static float Clamp(float delta, float min, float max, float viewMin, float viewMax, bool alignToMax)
    {
        float size = max - min, viewSize = viewMax - viewMin;
        if (size <= viewSize) return alignToMax ? viewMax - max : viewMin - min;
        float lo = viewMax - max, hi = viewMin - min; // allowed range of movement
        return System.Math.Clamp(delta, lo, hi);
    }

    private static float Normalized(float contentMin, float contentSize, float viewMin, float viewSize) =>
        contentSize <= viewSize ? 0 : System.Math.Clamp((viewMin - contentMin) / (contentSize - viewSize), 0, 1);

    /// <summary>The content's and the viewport's rectangles in the viewport's space.</summary>
    private (Rect Content, Rect View) Bounds()
    {
        var view = Viewport;
        if (_content == null) return (view.Rect, view.Rect);
        _content.GetWorldCorners(_corners);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in _corners)
        {
            var p = view.InverseTransformPoint(c);
            x0 = MathF.Min(x0, p.x); x1 = MathF.Max(x1, p.x);
            y0 = MathF.Min(y0, p.y); y1 = MathF.Max(y1, p.y);
        }
        return (Rect.MinMax(x0, y0, x1, y1), view.Rect);
    }
}
