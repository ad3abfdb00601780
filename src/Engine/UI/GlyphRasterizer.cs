namespace GameShell.Engine.UI;

/// <summary>
/// Turns glyph outlines into anti-aliased coverage. Each edge adds its signed area to an accumulation
/// buffer; a running sum along each row then gives the exact covered fraction of every pixel (non-zero fill).
/// </summary>
internal sealed class GlyphRasterizer
{
    private float[] _cells = new float[256];
    private int _stride;
    private int _height;

    /// <param name="scale">Pixels per font unit.</param>
    /// <param name="shear">Horizontal slant per unit of height (synthesised italic).</param>
    /// <param name="embolden">Extra strokes one pixel apart to the right (synthesised bold).</param>
    public GlyphBitmap Render(GlyphOutline outline, float scale, float shear, int embolden)
    {
        if (outline.IsEmpty) return new GlyphBitmap(0, 0, [], 0, 0);
        var (minX, minY, maxY, w, h) = Box(outline, scale, shear, embolden);
        _stride = w + 2;
        _height = h;
        int cells = _stride * h;
        if (_cells.Length < cells) _cells = new float[cells];
        Array.Clear(_cells, 0, cells);
        for (int o = 0; o <= embolden; o++) Fill(outline, scale, shear, -minX + o, maxY);
        var coverage = new byte[w * h];
        for (int y = 0; y < h; y++)
        {
            float acc = 0;
            int row = y * _stride;
            for (int x = 0; x < w; x++)
            {
                acc += _cells[row + x];
                float a = MathF.Min(1f, MathF.Abs(acc));
                coverage[y * w + x] = (byte)(a * 255f + 0.5f);
            }
        }
        return new GlyphBitmap(w, h, coverage, minX, minY);
    }

    /// <summary>The box <see cref="Render"/> would fill, without its coverage (for layout when nothing is drawn).</summary>
    public static GlyphBitmap Measure(GlyphOutline outline, float scale, float shear, int embolden)
    {
        if (outline.IsEmpty) return new GlyphBitmap(0, 0, [], 0, 0);
        var (minX, minY, _, w, h) = Box(outline, scale, shear, embolden);
        return new GlyphBitmap(w, h, [], minX, minY);
    }

    private static (int MinX, int MinY, int MaxY, int Width, int Height) Box(GlyphOutline outline, float scale, float shear, int embolden)
    {
        var (bx0, by0, bx1, by1) = outline.Bounds(scale, shear);
        int minX = (int)MathF.Floor(bx0), maxX = (int)MathF.Ceiling(bx1) + embolden;
        int minY = (int)MathF.Floor(by0), maxY = (int)MathF.Ceiling(by1);
        return (minX, minY, maxY, System.Math.Max(1, maxX - minX), System.Math.Max(1, maxY - minY));
    }

    // Walks the contours in pixels (y down from the box top); every contour is closed, whether or not the font closes it.
    private void Fill(GlyphOutline outline, float scale, float shear, float offX, float top)
    {
        float startX = 0, startY = 0, px = 0, py = 0;
        bool open = false;
        foreach (ref readonly var s in outline.Segments)
        {
            float x = (s.X + shear * s.Y) * scale + offX, y = top - s.Y * scale;
            switch (s.Kind)
            {
                case GlyphOutline.Kind.Move:
                    if (open) Line(px, py, startX, startY);
                    startX = x; startY = y; open = true;
                    break;
                case GlyphOutline.Kind.Line:
                    Line(px, py, x, y);
                    break;
                case GlyphOutline.Kind.Quad:
                    Quad(px, py, (s.Cx + shear * s.Cy) * scale + offX, top - s.Cy * scale, x, y);
                    break;
                case GlyphOutline.Kind.Cubic:
                    Cubic(px, py, (s.Cx + shear * s.Cy) * scale + offX, top - s.Cy * scale, (s.Cx1 + shear * s.Cy1) * scale + offX, top - s.Cy1 * scale, x, y);
                    break;
            }
            px = x; py = y;
        }
        if (open) Line(px, py, startX, startY);
    }

    private void Quad(float x0, float y0, float cx, float cy, float x1, float y1)
    {
        // Enough straight pieces that the curve strays less than a fifth of a pixel from them.
        float ddx = x0 - 2 * cx + x1, ddy = y0 - 2 * cy + y1;
        int n = 1 + (int)MathF.Sqrt(MathF.Sqrt(ddx * ddx + ddy * ddy) / 0.8f);
        float px = x0, py = y0;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            float x = u * u * x0 + 2 * u * t * cx + t * t * x1;
            float y = u * u * y0 + 2 * u * t * cy + t * t * y1;
            Line(px, py, x, y);
            px = x; py = y;
        }
    }

    private void Cubic(float x0, float y0, float c0x, float c0y, float c1x, float c1y, float x1, float y1)
    {
        // The same tolerance as for quadratic curves, from the larger second difference of the control polygon.
        float ax = x0 - 2 * c0x + c1x, ay = y0 - 2 * c0y + c1y, bx = c0x - 2 * c1x + x1, by = c0y - 2 * c1y + y1;
        float dd = MathF.Sqrt(MathF.Max(ax * ax + ay * ay, bx * bx + by * by));
        int n = 1 + (int)MathF.Sqrt(dd * 3.75f);
        float px = x0, py = y0;
        for (int i = 1; i <= n; i++)
        {
            float t = (float)i / n, u = 1 - t;
            float a = u * u * u, b = 3 * u * u * t, c = 3 * u * t * t, d = t * t * t;
            float x = a * x0 + b * c0x + c * c1x + d * x1;
            float y = a * y0 + b * c0y + c * c1y + d * y1;
            Line(px, py, x, y);
            px = x; py = y;
        }
    }

    private void Line(float x0, float y0, float x1, float y1)
    {
        if (y0 == y1) return;
        float dir = 1f;
        if (y0 > y1) { (x0, x1) = (x1, x0); (y0, y1) = (y1, y0); dir = -1f; }
        float dxdy = (x1 - x0) / (y1 - y0);
        int rowEnd = System.Math.Min(_height, (int)MathF.Ceiling(y1));
        float maxX = _stride - 2;
        for (int y = System.Math.Max(0, (int)y0); y < rowEnd; y++)
        {
            float top = MathF.Max(y, y0), bottom = MathF.Min(y + 1, y1);
            float dy = bottom - top;
            if (dy <= 0) continue;
            float xa = System.Math.Clamp(x0 + (top - y0) * dxdy, 0, maxX), xb = System.Math.Clamp(x0 + (bottom - y0) * dxdy, 0, maxX);
            float d = dy * dir;
            float lo = MathF.Min(xa, xb), hi = MathF.Max(xa, xb);
            int row = y * _stride;
            int i0 = (int)lo;
            int i1 = (int)MathF.Ceiling(hi);
            if (i1 <= i0 + 1)
            {
                // Inside one pixel column: the part right of the edge's middle is covered.
                float mid = 0.5f * (lo + hi) - i0;
                _cells[row + i0] += d * (1 - mid);
                _cells[row + i0 + 1] += d * mid;
                continue;
            }
            float s = 1f / (hi - lo);
            float f0 = lo - i0;
            float a0 = 0.5f * s * (1 - f0) * (1 - f0);
            float f1 = hi - i1 + 1;
            float am = 0.5f * s * f1 * f1;
            _cells[row + i0] += d * a0;
            if (i1 == i0 + 2) _cells[row + i0 + 1] += d * (1 - a0 - am);
            else
            {
                float a1 = s * (1.5f - f0);
                _cells[row + i0 + 1] += d * (a1 - a0);
                for (int x = i0 + 2; x < i1 - 1; x++) _cells[row + x] += d * s;
                float a2 = a1 + (i1 - i0 - 3) * s;
                _cells[row + i1 - 1] += d * (1 - a2 - am);
            }
            _cells[row + i1] += d * am;
        }
    }
}
