namespace GameShell.Engine.Rendering;

/// <summary>One recorded mesh submission: vertices in screen pixels (origin bottom left), triangles, texture and clip.</summary>
public sealed class DrawCall
{
    public DrawCall(Vertex[] vertices, int[] indices, Texture texture, Rect? clip)
    {
        Vertices = vertices;
        Indices = indices;
        Texture = texture;
        Clip = clip;
    }

    public Vertex[] Vertices { get; }
    public int[] Indices { get; }
    public Texture Texture { get; }
    public Rect? Clip { get; }
}
