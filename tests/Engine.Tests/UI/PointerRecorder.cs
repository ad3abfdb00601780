using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

/// <summary>Handles every pointer event by writing "object.event" into a shared journal.</summary>
public class PointerRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Journal = new();
    public PointerEventData? Last;
    /// <summary>The object under the pointer as the last event was delivered.</summary>
    public SceneObject? EnterAtLastEvent;

    protected void Note(string what, PointerEventData e)
    {
        Journal.Add($"{Name}.{what}");
        Last = e;
        EnterAtLastEvent = e.PointerEnter;
    }

    public void OnPointerEnter(PointerEventData e) => Note("enter", e);
    public void OnPointerExit(PointerEventData e) => Note("exit", e);
    public void OnPointerDown(PointerEventData e) => Note("down", e);
    public void OnPointerUp(PointerEventData e) => Note("up", e);
    public void OnPointerClick(PointerEventData e) => Note("click", e);
}
