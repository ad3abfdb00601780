using GameShell.Engine.Rendering;

namespace GameShell.RichText;

/// <summary>One quad of a line: vertices top left, top right, bottom right, bottom left.</summary>
public sealed class CharData
{
    public CharType cType;
    public readonly Vertex[] vertices = new Vertex[4];

    public CharData(CharType cType) => this.cType = cType;

    /// <summary>Moves the quad by (dx, dy).</summary>
    internal void Offset(float dx, float dy)
    {
        foreach (ref var v in vertices.AsSpan())
        {
            v.Position.x += dx;
            v.Position.y += dy;
        }
    }
}
