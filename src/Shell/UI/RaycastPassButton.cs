using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.UI;

/// <summary>
/// Passes a click on to what lies under it: on click it hit-tests every UI object under the pointer and hands
/// the list to the script, which picks a target and runs its click handler through <see cref="EventExecute"/>.
/// </summary>
public class RaycastPassButton : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public RaycastPassCallback? raycastCallback;

    public void SetCallback(RaycastPassCallback? callback) => raycastCallback = callback;

    public virtual void OnPointerClick(PointerEventData eventData) => PassEvent(eventData, UiEvents.PointerClickHandler);

    // Down and up are only listened to so that clicks reach this object.
    public virtual void OnPointerDown(PointerEventData eventData) { }

    public virtual void OnPointerUp(PointerEventData eventData) { }

    public void PassEvent(PointerEventData eventData, Action<IPointerClickHandler, PointerEventData> function)
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current?.RaycastAll(eventData, hits);
        raycastCallback?.Invoke(hits, eventData, function);
    }

    /// <summary>Runs the handler on the target's click handlers.</summary>
    public void EventExecute(SceneObject target, PointerEventData eventData, Action<IPointerClickHandler, PointerEventData> function) =>
        UiEvents.Execute(target, eventData, function);
}
