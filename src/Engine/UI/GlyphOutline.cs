namespace GameShell.Engine.UI;

/// <summary>A glyph's contours in font units as TrueType stores them: on-curve points and quadratic control points.</summary>
internal sealed class GlyphOutline
{
    private readonly List<(float X, float Y, bool On)> _points = new();
    private readonly List<int> _contourEnds = new();

    public bool IsEmpty => _points.Count == 0;

    public void Clear()
    {
        _points.Clear();
        _contourEnds.Clear();
    }

    public void AddPoint(float x, float y, bool onCurve) => _points.Add((x, y, onCurve));

    public void EndContour()
    {
        int start = _contourEnds.Count == 0 ? 0 : _contourEnds[^1];
        if (_points.Count == start) return;
        _contourEnds.Add(_points.Count);
    }

    /// <summary>The extent of all points (control points bound the curves).</summary>
    public (float MinX, float MinY, float MaxX, float MaxY) Bounds(float scale, float shear)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in _points)
        {
            float x = (p.X + shear * p.Y) * scale, y = p.Y * scale;
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        return (x0, y0, x1, y1);
    }

    /// <summary>Walks every contour as quadratic segments (a straight segment has its control point at its middle).</summary>
    public void Walk(Action<float, float, float, float, float, float> quad)
    {
        int start = 0;
        foreach (int end in _contourEnds)
        {
            WalkContour(start, end, quad);
            start = end;
        }
    }

    private void WalkContour(int start, int end, Action<float, float, float, float, float, float> quad)
    {
        int n = end - start;
        if (n < 2) return;
        // Start from an on-curve point; two off-curve neighbours imply an on-curve point between them.
        int first = -1;
        for (int i = 0; i < n; i++) if (_points[start + i].On) { first = i; break; }
        float sx, sy;
        if (first >= 0) { sx = _points[start + first].X; sy = _points[start + first].Y; }
        else
        {
            first = 0;
            sx = (_points[start].X + _points[end - 1].X) / 2;
            sy = (_points[start].Y + _points[end - 1].Y) / 2;
        }
        float px = sx, py = sy;
        bool haveControl = false;
        float cx = 0, cy = 0;
        bool startIsPoint = _points[start + first].On;
        for (int k = startIsPoint ? 1 : 0; k <= n; k++)
        {
            var p = _points[start + (first + k) % n];
            bool closing = k == n;
            if (closing && !startIsPoint) p = (sx, sy, true);
            if (p.On)
            {
                if (haveControl) quad(px, py, cx, cy, p.X, p.Y);
                else quad(px, py, (px + p.X) / 2, (py + p.Y) / 2, p.X, p.Y);
                px = p.X; py = p.Y;
                haveControl = false;
            }
            else
            {
                if (haveControl)
                {
                    float mx = (cx + p.X) / 2, my = (cy + p.Y) / 2;
                    quad(px, py, cx, cy, mx, my);
                    px = mx; py = my;
                }
                cx = p.X; cy = p.Y;
                haveControl = true;
            }
            if (closing && startIsPoint) break;
        }
    }
}
