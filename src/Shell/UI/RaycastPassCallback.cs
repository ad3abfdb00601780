using GameShell.Engine.UI;

namespace GameShell.UI;

/// <summary>Receives the UI objects under a pass-through click, the click's pointer event and the click handler to run on the chosen one.</summary>
public delegate void RaycastPassCallback(List<RaycastResult> hits, PointerEventData eventData, Action<IPointerClickHandler, PointerEventData> clickHandler);
