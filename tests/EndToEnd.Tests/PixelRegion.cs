namespace GameShell.EndToEnd.Tests;

/// <summary>A rectangle of an image in pixels, from its top-left corner.</summary>
public readonly record struct PixelRegion(int X, int Y, int Width, int Height)
{
    public int Area => Width * Height;
}
