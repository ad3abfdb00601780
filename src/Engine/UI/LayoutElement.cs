namespace GameShell.Engine.UI;

/// <summary>Sizes set by hand for a layout; they override what the object's graphics report (priority 1 against 0).</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    [Serialized] private float _minWidth = -1;
    [Serialized] private float _minHeight = -1;
    [Serialized] private float _preferredWidth = -1;
    [Serialized] private float _preferredHeight = -1;
    [Serialized] private float _flexibleWidth = -1;
    [Serialized] private float _flexibleHeight = -1;
    [Serialized] private int _layoutPriority = 1;

    public float MinWidth { get => _minWidth; set => _minWidth = value; }
    public float MinHeight { get => _minHeight; set => _minHeight = value; }
    public float PreferredWidth { get => _preferredWidth; set => _preferredWidth = value; }
    public float PreferredHeight { get => _preferredHeight; set => _preferredHeight = value; }
    public float FlexibleWidth { get => _flexibleWidth; set => _flexibleWidth = value; }
    public float FlexibleHeight { get => _flexibleHeight; set => _flexibleHeight = value; }
    public int LayoutPriority { get => _layoutPriority; set => _layoutPriority = value; }
}
