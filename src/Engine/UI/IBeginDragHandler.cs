namespace GameShell.Engine.UI;

/// <summary>Receives the start of a drag that began on the object.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData eventData); }
