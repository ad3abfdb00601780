namespace GameShell.Engine.UI;

/// <summary>
/// A surface that UI graphics draw on. A root canvas fills the screen (scaled by the UI camera); a nested
/// canvas with override sorting starts its own draw group, ordered by sorting layer, then sorting order,
/// then hierarchy position. Without override sorting a nested canvas draws with its parent's group.
/// </summary>
public sealed class Canvas : Behaviour
{
    [Serialized] private bool _overrideSorting;
    [Serialized] private int _sortingOrder;
    [Serialized] private string _sortingLayerName = SortingLayers.Default;

    public bool OverrideSorting { get => _overrideSorting; set { if (_overrideSorting != value) { _overrideSorting = value; StructureChanged(); } } }
    public int SortingOrder { get => _sortingOrder; set { if (_sortingOrder != value) { _sortingOrder = value; StructureChanged(); } } }
    public string SortingLayerName { get => _sortingLayerName; set { if (_sortingLayerName != value) { _sortingLayerName = value ?? SortingLayers.Default; StructureChanged(); } } }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The topmost enabled canvas at or above this one.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var n = Node.Parent; n != null; n = n.Parent)
                if (n.SceneObject.GetComponent<Canvas>() is { } c && c.IsActiveAndEnabled) root = c;
            return root;
        }
    }

    /// <summary>The camera that draws this canvas: the one above it, else the main UI camera.</summary>
    public UiCamera? WorldCamera => GetComponentInParent<UiCamera>() ?? UiCamera.Main;

    /// <summary>The scale of the root canvas in the current window.</summary>
    public float ScaleFactor
    {
        get
        {
            var camera = RootCanvas.WorldCamera;
            return camera != null ? camera.ScaleFactor : UiCamera.ScaleFor(Screen.Width, Screen.Height, UiCamera.DefaultReferenceResolution);
        }
    }

    /// <summary>The scale of this root canvas as of the last layout.</summary>
    internal float LaidOutScale = 1f;

    protected override void OnEnable() => StructureChanged();

    protected override void OnDisable() => StructureChanged();

    private void StructureChanged()
    {
        if (SceneObject != null) SceneObject.Runtime.Ui.MarkStructureChanged();
    }
}
