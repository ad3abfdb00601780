namespace GameShell.Engine.UI;

/// <summary>Receives the release of a press that went to the object, wherever the pointer is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
