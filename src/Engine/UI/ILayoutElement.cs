namespace GameShell.Engine.UI;

/// <summary>
/// Sizes a component asks for in a layout: minimum, preferred and flexible per axis (negative means "no
/// opinion"); when several components of an object answer, the highest priority wins.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
