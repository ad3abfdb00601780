using GameShell.Engine.Core;

namespace GameShell.Engine.UI;

/// <summary>
/// Turns the primary pointer into UI events each frame: enter and exit as it moves between objects, down
/// and up for a press, click when it is released over the object it was pressed on, and begin-drag, drag
/// and end-drag once it moves past the drag threshold while held. Events go to handler components of the
/// frontmost object under the pointer (or the nearest ancestor that handles them). A gamepad reaches the same
/// objects: its D-pad or left stick moves a focus between the clickable objects on the screen (the focused one
/// hears pointer enter and exit), and A clicks the focused one as a press and release at its centre would.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float DoubleClickTime = 0.3f;
    private static readonly RuntimeLocal<EventSystem?> _current = new((EventSystem?)null);

    [Serialized] private int _dragThreshold = 10;

    private readonly List<RaycastResult> _hits = new();
    private PointerEventData? _mouse;
    private bool _hasPosition;
    private SceneObject? _lastPress;
    private SceneObject? _selected;
    private SceneObject? _padFocus;
    private PointerEventData? _padPointer;
    private (int X, int Y) _stick;
    private readonly List<(SceneObject Target, Vector2 Centre)> _clickables = new();

    /// <summary>The event system that processes input; the first one enabled becomes current.</summary>
    public static EventSystem? Current
    {
        get => _current.Value is { IsDestroyed: false } current ? current : null;
        set => _current.Value = value;
    }

    /// <summary>How far in pixels the pointer must move while held before a drag begins.</summary>
    public int DragThreshold { get => _dragThreshold; set => _dragThreshold = value; }

    /// <summary>The object that has the selection (for example a focused input field).</summary>
    public SceneObject? CurrentSelected => SceneObject.IsAlive(_selected) ? _selected : null;

    /// <summary>The clickable object the gamepad's focus is on; null until a pad moves it.</summary>
    public SceneObject? GamepadFocus => SceneObject.IsAlive(_padFocus) && _padFocus!.ActiveInHierarchy ? _padFocus : null;

    /// <summary>Moves the selection, telling the old object it lost it and the new one it has it.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (target == CurrentSelected) return;
        var old = CurrentSelected;
        _selected = target;
        UiEvents.Execute(old, MousePointer, UiEvents.DeselectHandler);
        UiEvents.Execute(target, MousePointer, UiEvents.SelectHandler);
    }

    /// <summary>The primary pointer's state as of the last processed frame.</summary>
    public PointerEventData MousePointer => _mouse ??= new PointerEventData(this);

    private static readonly Comparison<RaycastResult> FrontFirst = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>Every UI object under the event's position, from every enabled raycaster, frontmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var raycasters = SceneObject.Runtime.Ui.Raycasters;
        for (int i = 0; i < raycasters.Count; i++)
            if (raycasters[i].IsActiveAndEnabled) raycasters[i].Raycast(eventData, results);
        results.Sort(FrontFirst);
    }

    /// <summary>Whether the mouse pointer is over a UI object.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverGameObject(PointerEventData.MousePointerId);

    /// <summary>Whether a pointer is over a UI object: -1 is the mouse; on the desktop the held primary pointer is finger 0.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        if (_mouse == null || !SceneObject.IsAlive(_mouse.PointerEnter)) return false;
        return pointerId switch
        {
            PointerEventData.MousePointerId => true,
            0 => SceneObject.Runtime.InputState.PointerHeld,
            _ => false,
        };
    }

    protected override void OnEnable()
    {
        if (Current == null) _current.Value = this;
    }

    protected override void OnDisable()
    {
        if (_mouse != null) ExitAndEnter(_mouse, null);
        if (_current.Value == this) _current.Value = null;
    }

    /// <summary>
    /// Delivers the frame's input: each press and release where it happened, in order (a tap or a double
    /// click inside one frame is seen whole), then enter, exit, drag and scroll where the pointer ended up.
    /// </summary>
    internal void Process()
    {
        var input = SceneObject.Runtime.InputState;
        var e = MousePointer;
        e.Reset();
        e.ScrollDelta = new Vector2(0, input.ScrollDelta);
        var events = input.Events;
        bool pointerEvents = false;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (!ev.IsPointer) continue;
            pointerEvents = true;
            var at = PointAt(e, ev.Position);
            if (ev.Kind == InputEventKind.PointerDown) Press(e, at);
            else Release(e, at);
        }
        // A pointer that neither moved nor pressed stays over what it was over, as long as that is still shown:
        // no hit test in such a frame.
        var over = !pointerEvents && _hasPosition && input.PointerPosition == e.Position
            && (e.PointerEnter == null || (SceneObject.IsAlive(e.PointerEnter) && e.PointerEnter.ActiveInHierarchy))
            ? StayAt(e)
            : PointAt(e, input.PointerPosition);
        ExitAndEnter(e, over);
        Drag(e);
        if (input.ScrollDelta != 0) UiEvents.ExecuteHierarchy(over, e, UiEvents.ScrollHandler);
        if (input.Gamepads.Count > 0) Navigate(input.Gamepads);
    }

    private const float StickPush = 0.5f;

    /// <summary>A D-pad press, or the left stick pushed past half way, moves the focus; A clicks it.</summary>
    private void Navigate(IReadOnlyList<GamepadState> pads)
    {
        int dx = 0, dy = 0;
        bool click = false;
        (int X, int Y) stick = (0, 0);
        foreach (var pad in pads)
        {
            if (pad.WasPressed(GamepadButton.DPadLeft)) dx = -1;
            if (pad.WasPressed(GamepadButton.DPadRight)) dx = 1;
            if (pad.WasPressed(GamepadButton.DPadDown)) dy = -1;
            if (pad.WasPressed(GamepadButton.DPadUp)) dy = 1;
            click |= pad.WasPressed(GamepadButton.A);
            if (stick == (0, 0)) stick = (Push(pad.Axis(GamepadAxis.LeftX)), Push(pad.Axis(GamepadAxis.LeftY)));
        }
        // A held stick moves once; it moves again after it came back.
        if (stick != _stick && stick != (0, 0) && (dx, dy) == (0, 0)) (dx, dy) = stick;
        _stick = stick;
        if (dx != 0 || dy != 0) MoveFocus(new Vector2(dx, dy));
        if (click && GamepadFocus is { } focus && FindClickables().FirstOrDefault(c => c.Target == focus) is { Target: not null } target)
        {
            var e = MousePointer;
            var at = PointAt(e, target.Centre);
            Press(e, at);
            Release(e, at);
        }
    }

    private static int Push(float axis) => axis > StickPush ? 1 : axis < -StickPush ? -1 : 0;

    /// <summary>The focus goes to the nearest clickable object in the direction, or, when it has none yet, to the top left one.</summary>
    private void MoveFocus(Vector2 direction)
    {
        var candidates = FindClickables();
        if (candidates.Count == 0) return;
        var current = GamepadFocus;
        var from = candidates.FirstOrDefault(c => c.Target == current);
        SceneObject? next = null;
        if (from.Target == null)
            next = candidates.MinBy(c => c.Centre.x - c.Centre.y).Target; // nearest the top left corner
        else
        {
            float best = float.MaxValue;
            foreach (var (target, centre) in candidates)
            {
                var d = centre - from.Centre;
                float along = d.x * direction.x + d.y * direction.y;
                if (target == current || along <= 0.5f) continue;
                // Straight ahead wins over nearer but further off to the side.
                float across = MathF.Abs(d.x * direction.y - d.y * direction.x);
                float score = along + 2 * across;
                if (score < best) { best = score; next = target; }
            }
        }
        if (next != null) Focus(next);
    }

    private void Focus(SceneObject target)
    {
        var pointer = _padPointer ??= new PointerEventData(this);
        if (GamepadFocus is { } old) UiEvents.Execute(old, pointer, UiEvents.PointerExitHandler);
        _padFocus = target;
        UiEvents.Execute(target, pointer, UiEvents.PointerEnterHandler);
    }

    /// <summary>The objects a click reaches, each at the centre of its graphic, where a press would find it frontmost.</summary>
    private List<(SceneObject Target, Vector2 Centre)> FindClickables()
    {
        _clickables.Clear();
        var probe = new PointerEventData(this);
        foreach (var g in SceneObject.Runtime.Ui.DrawList)
        {
            if (!g.RaycastTarget || !g.IsActiveAndEnabled || g.Node is not RectNode node) continue;
            var target = UiEvents.GetEventHandler<IPointerClickHandler>(g.SceneObject);
            if (target == null || _clickables.Exists(c => c.Target == target)) continue;
            probe.Position = node.WorldBounds().center;
            RaycastAll(probe, _hits);
            if (_hits.Count > 0 && UiEvents.GetEventHandler<IPointerClickHandler>(_hits[0].SceneObject) == target)
                _clickables.Add((target, probe.Position));
        }
        return _clickables;
    }

    /// <summary>Moves the pointer to a position and finds the frontmost object there.</summary>
    private SceneObject? PointAt(PointerEventData e, Vector2 position)
    {
        e.Delta = _hasPosition ? position - e.Position : Vector2.zero;
        e.Position = position;
        _hasPosition = true;
        RaycastAll(e, _hits);
        e.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        return e.PointerCurrentRaycast.SceneObject;
    }

    private static SceneObject? StayAt(PointerEventData e)
    {
        e.Delta = Vector2.zero;
        return e.PointerEnter;
    }

    private void Press(PointerEventData e, SceneObject? over)
    {
        e.EligibleForClick = true;
        e.Delta = Vector2.zero;
        e.Dragging = false;
        e.PressPosition = e.Position;
        e.PointerPressRaycast = e.PointerCurrentRaycast;
        // The pointer may have arrived this very frame; enter comes before down.
        ExitAndEnter(e, over);
        SetSelected(UiEvents.GetEventHandler<ISelectHandler>(over));
        var pressed = UiEvents.ExecuteHierarchy(over, e, UiEvents.PointerDownHandler) ?? UiEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Clock.UnscaledTime;
        e.ClickCount = pressed == _lastPress && now - e.ClickTime < DoubleClickTime ? e.ClickCount + 1 : 1;
        _lastPress = pressed;
        e.ClickTime = now;
        e.PointerPress = pressed;
        e.RawPointerPress = over;
        e.PointerDrag = UiEvents.GetEventHandler<IDragHandler>(over);
    }

    private static void Release(PointerEventData e, SceneObject? over)
    {
        UiEvents.Execute(e.PointerPress, e, UiEvents.PointerUpHandler);
        var clickTarget = UiEvents.GetEventHandler<IPointerClickHandler>(over);
        if (e.PointerPress != null && e.PointerPress == clickTarget && e.EligibleForClick)
            UiEvents.Execute(e.PointerPress, e, UiEvents.PointerClickHandler);
        e.EligibleForClick = false;
        e.PointerPress = null;
        e.RawPointerPress = null;
        if (e.PointerDrag != null && e.Dragging) UiEvents.Execute(e.PointerDrag, e, UiEvents.EndDragHandler);
        e.Dragging = false;
        e.PointerDrag = null;
    }

    private void Drag(PointerEventData e)
    {
        if (e.PointerDrag == null || !e.IsPointerMoving) return;
        if (!e.Dragging)
        {
            var moved = e.Position - e.PressPosition;
            if (moved.x * moved.x + moved.y * moved.y < (float)_dragThreshold * _dragThreshold) return;
            UiEvents.Execute(e.PointerDrag, e, UiEvents.BeginDragHandler);
            e.Dragging = true;
        }
        // A drag taken over by another object ends the press: no click follows.
        if (e.PointerPress != e.PointerDrag && e.PointerPress != null)
        {
            UiEvents.Execute(e.PointerPress, e, UiEvents.PointerUpHandler);
            e.EligibleForClick = false;
            e.PointerPress = null;
            e.RawPointerPress = null;
        }
        UiEvents.Execute(e.PointerDrag, e, UiEvents.DragHandler);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to those it entered, up to their common ancestor.</summary>
    private static void ExitAndEnter(PointerEventData e, SceneObject? target)
    {
        var hovered = e.HoveredList;
        if (target == null || !SceneObject.IsAlive(e.PointerEnter))
        {
            // Deepest first: walk up from the entered object, then whatever else was still hovered.
            if (SceneObject.IsAlive(e.PointerEnter))
                for (var n = e.PointerEnter!.Node; n != null; n = n.Parent)
                    if (hovered.Remove(n.SceneObject)) UiEvents.Execute(n.SceneObject, e, UiEvents.PointerExitHandler);
            for (int i = 0; i < hovered.Count; i++) UiEvents.Execute(hovered[i], e, UiEvents.PointerExitHandler);
            hovered.Clear();
            if (target == null) { e.PointerEnter = null; return; }
            e.PointerEnter = null;
        }
        if (e.PointerEnter == target) return;
        var common = CommonAncestor(e.PointerEnter, target);
        if (e.PointerEnter != null)
            for (var n = e.PointerEnter.Node; n != null && n.SceneObject != common; n = n.Parent)
            {
                UiEvents.Execute(n.SceneObject, e, UiEvents.PointerExitHandler);
                hovered.Remove(n.SceneObject);
            }
        e.PointerEnter = target;
        for (var n = target.Node; n != null && n.SceneObject != common; n = n.Parent)
        {
            UiEvents.Execute(n.SceneObject, e, UiEvents.PointerEnterHandler);
            hovered.Add(n.SceneObject);
        }
    }

    private static SceneObject? CommonAncestor(SceneObject? a, SceneObject b)
    {
        if (a == null) return null;
        for (var x = a.Node; x != null; x = x.Parent)
            if (b.Node.IsChildOf(x)) return x.SceneObject;
        return null;
    }
}
