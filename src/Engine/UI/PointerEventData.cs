namespace GameShell.Engine.UI;

/// <summary>The state of one pointer as the event system sees it, handed to every pointer handler.</summary>
public sealed class PointerEventData
{
    public const int MousePointerId = -1;
    private readonly List<SceneObject> _hovered = new();

    public PointerEventData(EventSystem? eventSystem = null) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }
    /// <summary>-1 for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; set; } = MousePointerId;
    /// <summary>Screen position, origin at the bottom left.</summary>
    public Vector2 Position { get; set; }
    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The deepest object under the pointer that enter and exit were sent for.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press (the down handler, or the click handler when there is no down handler).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object under the pointer when it was pressed, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    /// <summary>The object that receives drag events for the current press.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    public bool EligibleForClick { get; set; }
    public bool Dragging { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    /// <summary>The objects the pointer is inside, deepest first.</summary>
    public IReadOnlyList<SceneObject> Hovered => _hovered;
    internal List<SceneObject> HoveredList => _hovered;

    /// <summary>The camera the pointer is seen through.</summary>
    public UiCamera? PressEventCamera => UiCamera.Main;
    public UiCamera? EnterEventCamera => UiCamera.Main;

    public bool IsPointerMoving => Delta.x != 0 || Delta.y != 0;

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public override string ToString() => $"pointer {PointerId} at {Position}, press {PointerPress?.Name ?? "-"}, enter {PointerEnter?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}";
}
