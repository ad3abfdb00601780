namespace GameShell.Engine.UI;

/// <summary>Receives the pointer entering the object (or a child).</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
