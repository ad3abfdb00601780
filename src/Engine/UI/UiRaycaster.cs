namespace GameShell.Engine.UI;

/// <summary>
/// Hit-tests the graphics of the canvas it sits on, and of nested canvases that have no raycaster of their
/// own (one that has tests its graphics itself, so every object is hit once): raycast targets whose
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
            if (OwnerOf(g) != this) continue;
            var group = g.GroupCanvas ?? root;
            results.Add(new RaycastResult(g.SceneObject, g, this, point, g.DrawIndex, SortingLayers.IndexOf(group.SortingLayerName), group.SortingOrder));
        }
    }

    /// <summary>The raycaster of the nearest canvas at or above the graphic that has an enabled one.</summary>
    private static UiRaycaster? OwnerOf(Graphic g)
    {
        for (var n = g.Node; n != null; n = n.Parent)
            if (n.SceneObject.GetComponent<UiRaycaster>() is { IsActiveAndEnabled: true } r && r.Canvas is { IsActiveAndEnabled: true }) return r;
        return null;
    }

    protected override void OnEnable() => SceneObject.Runtime.Ui.AddRaycaster(this);

    protected override void OnDisable() => SceneObject.Runtime.Ui.RemoveRaycaster(this);
}
