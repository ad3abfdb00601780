namespace GameShell.Engine.UI;

/// <summary>
/// Where a glyph sits in its font's atlas and how to place it: integers in pixels relative to the pen
/// position on the baseline (y up), and the texture coordinates of its four corners (v = 0 at the bottom).
/// </summary>
public readonly struct GlyphInfo
{
    public GlyphInfo(int advance, int minX, int maxX, int minY, int maxY, Vector2 uvBottomLeft, Vector2 uvTopLeft, Vector2 uvTopRight, Vector2 uvBottomRight)
    {
        Advance = advance;
        MinX = minX;
        MaxX = maxX;
        MinY = minY;
        MaxY = maxY;
        UvBottomLeft = uvBottomLeft;
        UvTopLeft = uvTopLeft;
        UvTopRight = uvTopRight;
        UvBottomRight = uvBottomRight;
    }

    /// <summary>How far the pen moves after this glyph.</summary>
    public int Advance { get; }
    public int MinX { get; }
    public int MaxX { get; }
    public int MinY { get; }
    public int MaxY { get; }
    public Vector2 UvBottomLeft { get; }
    public Vector2 UvTopLeft { get; }
    public Vector2 UvTopRight { get; }
    public Vector2 UvBottomRight { get; }
    public int Width => MaxX - MinX;
    public int Height => MaxY - MinY;
}
