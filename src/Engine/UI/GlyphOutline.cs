namespace GameShell.Engine.UI;

/// <summary>A glyph's contours in font units as the font stores them: moves, lines, and quadratic or cubic curves.</summary>
internal sealed class GlyphOutline
{
    /// <summary>Segment kinds, numbered as the outline library numbers them.</summary>
    public enum Kind : byte { Move = 1, Line = 2, Quad = 3, Cubic = 4 }

    /// <summary>A segment to (X, Y); a quadratic curve bends towards (Cx, Cy), a cubic towards (Cx, Cy) then (Cx1, Cy1).</summary>
    public readonly record struct Segment(Kind Kind, float X, float Y, float Cx, float Cy, float Cx1, float Cy1);

    private Segment[] _segments = new Segment[64];

    public int Count { get; private set; }
    public ReadOnlySpan<Segment> Segments => _segments.AsSpan(0, Count);
    public bool IsEmpty => Count == 0;

    public void Clear() => Count = 0;

    public void Add(Kind kind, float x, float y, float cx, float cy, float cx1, float cy1)
    {
        if (Count == _segments.Length) Array.Resize(ref _segments, Count * 2);
        _segments[Count++] = new Segment(kind, x, y, cx, cy, cx1, cy1);
    }

    /// <summary>The extent of all points, sheared (control points bound the curves).</summary>
    public (float MinX, float MinY, float MaxX, float MaxY) Bounds(float scale, float shear)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Include(float x, float y)
        {
            float sx = (x + shear * y) * scale, sy = y * scale;
            if (sx < x0) x0 = sx;
            if (sx > x1) x1 = sx;
            if (sy < y0) y0 = sy;
            if (sy > y1) y1 = sy;
        }
        foreach (ref readonly var s in Segments)
        {
            Include(s.X, s.Y);
            if (s.Kind >= Kind.Quad) Include(s.Cx, s.Cy);
            if (s.Kind == Kind.Cubic) Include(s.Cx1, s.Cy1);
        }
        return (x0, y0, x1, y1);
    }
}
