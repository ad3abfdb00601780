namespace GameShell.Engine.UI;

/// <summary>
/// Hit-tests the graphics of the canvas it sits on (nested canvases included): raycast targets whose
/// rectangle and every mask above them contain the pointer, front to back.
/// </summary>
public sealed class UiRaycaster : Behaviour
{
    public Canvas? Canvas => GetComponent<Canvas>();

    /// <summary>Appends every hit under the pointer, frontmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        var root = canvas.RootCanvas;
        var system = SceneObject.Runtime.Ui;
        var drawList = system.DrawList;
        var point = eventData.Position;
        for (int i = drawList.Count - 1; i >= 0; i--)
        {
            var g = drawList[i];
            if (g.RootCanvas != root || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
            if (canvas != root && !g.Node.IsChildOf(canvas.Node)) continue;
            if (!g.Raycast(point)) continue;
            if (g.ClipMask != null && !g.ClipMask.Passes(point)) continue;
            var group = g.GroupCanvas ?? root;
            results.Add(new RaycastResult(g.SceneObject, g, this, point, g.DrawIndex, SortingLayers.IndexOf(group.SortingLayerName), group.SortingOrder));
        }
    }

    protected override void OnEnable() => SceneObject.Runtime.Ui.AddRaycaster(this);

    protected override void OnDisable() => SceneObject.Runtime.Ui.RemoveRaycaster(this);
}
