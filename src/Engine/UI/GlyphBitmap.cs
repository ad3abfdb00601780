namespace GameShell.Engine.UI;

/// <summary>A rasterised glyph: coverage per pixel (rows from the top) and its box relative to the pen and the baseline.</summary>
internal readonly record struct GlyphBitmap(int Width, int Height, byte[] Coverage, int MinX, int MinY)
{
    public int MaxX => MinX + Width;
    public int MaxY => MinY + Height;
}
