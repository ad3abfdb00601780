namespace GameShell.Engine.UI;

/// <summary>Receives each pointer move of a drag.</summary>
public interface IDragHandler { void OnDrag(PointerEventData eventData); }
