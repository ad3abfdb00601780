namespace GameShell.Engine.UI;

/// <summary>Receives becoming the event system's selected object (a press on it).</summary>
public interface ISelectHandler { void OnSelect(PointerEventData eventData); }
