using GameShell.Engine.Math;

namespace GameShell.RichText;

/// <summary>An underline or strike-through segment being collected, in line coordinates.</summary>
public sealed class WireData
{
    public WireType wireType;
    public float beginX;
    public float endX;
    public Color32 uColor = new(0, 0, 255, 255);

    public WireData(WireType wireType, float beginX, Color32 uColor)
    {
        this.wireType = wireType;
        this.beginX = beginX;
        this.uColor = uColor;
    }
}
