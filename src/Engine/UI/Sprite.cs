namespace GameShell.Engine.UI;

/// <summary>A rectangle of a texture with border widths for sliced drawing, in pixels.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect rect, float borderLeft, float borderBottom, float borderRight, float borderTop, string name)
    {
        Texture = texture;
        Rect = rect;
        BorderLeft = borderLeft;
        BorderBottom = borderBottom;
        BorderRight = borderRight;
        BorderTop = borderTop;
        Name = name;
    }

    public Texture Texture { get; }
    public Rect Rect { get; }
    public float BorderLeft { get; }
    public float BorderBottom { get; }
    public float BorderRight { get; }
    public float BorderTop { get; }
    public string Name { get; set; }

    public override string ToString() => $"{Name} (Sprite)";
}
