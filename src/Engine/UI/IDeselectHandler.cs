namespace GameShell.Engine.UI;

/// <summary>Receives losing the selection (a press elsewhere).</summary>
public interface IDeselectHandler { void OnDeselect(PointerEventData eventData); }
