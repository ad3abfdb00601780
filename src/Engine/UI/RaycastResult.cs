namespace GameShell.Engine.UI;

/// <summary>One UI object under a pointer: what was hit, by which raycaster, and how far in front it is drawn.</summary>
public readonly struct RaycastResult
{
    public RaycastResult(SceneObject sceneObject, Graphic graphic, UiRaycaster module, Vector2 screenPosition, int depth, int sortingLayer, int sortingOrder)
    {
        SceneObject = sceneObject;
        Graphic = graphic;
        Module = module;
        ScreenPosition = screenPosition;
        Depth = depth;
        SortingLayer = sortingLayer;
        SortingOrder = sortingOrder;
    }

    public SceneObject? SceneObject { get; }
    public Graphic? Graphic { get; }
    public UiRaycaster? Module { get; }
    public Vector2 ScreenPosition { get; }
    /// <summary>The position in the frame's drawing order; larger is in front.</summary>
    public int Depth { get; }
    public int SortingLayer { get; }
    public int SortingOrder { get; }
    public bool IsValid => SceneObject != null;

    public override string ToString() => IsValid ? $"{SceneObject!.Name} (depth {Depth})" : "(nothing)";
}
