using System.Runtime.InteropServices;

namespace GameShell.Engine.Rendering;

/// <summary>A mesh vertex: position, colour and one texture coordinate (v = 0 at the bottom of the image).</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;

    public Vertex(Vector3 position, Color32 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}
