/*
 * An event reaches components through a handler interface, given as the type argument, and a
 * delegate that calls its method. Execute addresses one object, while ExecuteHierarchy first
 * climbs the parents through GetEventHandler to choose the object and then runs Execute on it.
 * CanReceive is the shared filter, so the search and the delivery agree on which components count.
 */
namespace GameShell.Engine.UI;

/// <summary>Delivers pointer events to the handler components of objects.</summary>
public static class UiEvents
{
    /// <summary>
    /// Passing one of these delegates also fixes T by inference, so the interface searched for
    /// matches the method called.
    /// </summary>
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> DragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IScrollHandler, PointerEventData> ScrollHandler = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, PointerEventData> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, PointerEventData> DeselectHandler = static (h, e) => h.OnDeselect(e);

    /// <summary>Calls the handler on every enabled component of the object that implements it; true when at least one did.</summary>
    public static bool Execute<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> handler) where T : class
    {
        if (!SceneObject.IsAlive(target) || !target!.ActiveInHierarchy) return false;
        bool handled = false;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Eligibility is tested just before each call, so a component that an earlier handler
            // disabled or destroyed is passed over.
            if (components[i] is not T h || !CanReceive(components[i])) continue;
            // Set before the call, so a handler that throws still counts as having handled the
            // event, and the components after it still run.
            handled = true;
            try { handler(h, data); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
        return handled;
    }

    /// <summary>Runs the handler on the object or the nearest ancestor that has one; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData data, Action<T, PointerEventData> handler) where T : class
    {
        var target = GetEventHandler<T>(start);
        // The target is chosen before its handlers run and is returned whatever they do, so a
        // handler may already have destroyed or deactivated it.
        if (target != null) Execute(target, data, handler);
        return target;
    }

    /// <summary>The object or the nearest ancestor with an enabled component implementing the handler.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class
    {
        if (!SceneObject.IsAlive(start)) return null;
        // The search starts at the object itself and stops at the first match, so a button inside
        // a scroll area takes a click before any ancestor. Disabled handlers do not stop the
        // climb.
        for (var n = start!.Node; n != null; n = n.Parent)
            if (CanHandle<T>(n.SceneObject)) return n.SceneObject;
        return null;
    }

    /// <summary>
    /// Requires a non-null object; unlike Execute, it does not test for one.
    /// </summary>
    public static bool CanHandle<T>(SceneObject o) where T : class
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T && CanReceive(components[i])) return true;
        return false;
    }

    /// <summary>
    /// A component that is not a Behaviour has no enabled state to test here, so being undestroyed
    /// on an active object is enough.
    /// </summary>
    private static bool CanReceive(Component c) => !c.IsDestroyed && c.SceneObject.ActiveInHierarchy && (c is not Behaviour b || b.Enabled);
}
