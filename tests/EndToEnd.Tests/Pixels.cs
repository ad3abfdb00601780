namespace GameShell.EndToEnd.Tests;

/// <summary>Checks over regions of a screenshot: what colour a region is, how much of it matches.</summary>
public static class Pixels
{
    public static (byte R, byte G, byte B) Average(this PngReader png, PixelRegion r)
    {
        long sr = 0, sg = 0, sb = 0;
        foreach (var p in Each(png, r)) { sr += p.R; sg += p.G; sb += p.B; }
        return ((byte)(sr / r.Area), (byte)(sg / r.Area), (byte)(sb / r.Area));
    }

    public static int Count(this PngReader png, PixelRegion r, Func<(byte R, byte G, byte B), bool> predicate) =>
        Each(png, r).Count(predicate);

    /// <summary>Whether at least <paramref name="fraction"/> of the region is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public static bool IsMostly(this PngReader png, PixelRegion r, (byte R, byte G, byte B) colour, int tolerance = 24, double fraction = 0.8) =>
        png.Count(r, p => Near(p, colour, tolerance)) >= fraction * r.Area;

    public static bool Near((byte R, byte G, byte B) a, (byte R, byte G, byte B) b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>Perceived brightness, 0 to 255, for telling text from the fill behind it.</summary>
    public static int Brightness((byte R, byte G, byte B) p) => (p.R * 299 + p.G * 587 + p.B * 114) / 1000;

    private static IEnumerable<(byte R, byte G, byte B)> Each(PngReader png, PixelRegion r)
    {
        if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.X + r.Width > png.Width || r.Y + r.Height > png.Height)
            throw new ArgumentOutOfRangeException(nameof(r), $"{r} is not inside the {png.Width}x{png.Height} image");
        for (int y = r.Y; y < r.Y + r.Height; y++)
            for (int x = r.X; x < r.X + r.Width; x++)
                yield return png.Pixel(x, y);
    }
}
