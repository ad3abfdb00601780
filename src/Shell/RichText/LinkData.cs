using GameShell.Engine.Math;

namespace GameShell.RichText;

/// <summary>A clickable stretch of one line: its rectangle in the component's space and the link argument.</summary>
public sealed class LinkData
{
    public Rect rect;
    public string arg;

    public LinkData(string arg) => this.arg = arg;
}
