namespace GameShell.Profiling;

/// <summary>The kinds that grew between two snapshots as an SVG bar chart: bytes gained per kind, with its owner, counts and the path that keeps it alive.</summary>
internal static class HeapDiffSvg
{
    private const double Width = 1200, Row = 34, Top = 60, Left = 10, BarMax = 360;

    public static string Render(HeapDiff diff, string title, int limit = 30)
    {
        var rows = diff.Grown.Take(limit).ToList();
        var svg = new SvgText(Width, Top + rows.Count * Row + 20, title);
        svg.Text(Width / 2, 22, title, 15, "bold", "middle");
        svg.Text(Width / 2, 40, SvgText.Inv($"Lua heap {diff.Before.HeapBytes / 1024.0:0.#} KB -> {diff.After.HeapBytes / 1024.0:0.#} KB; {diff.Grown.Count} kinds grew (bytes are estimates). Hover a bar for the path that keeps the kind alive."), 11, anchor: "middle", colour: "#555");
        long most = Math.Max(1, rows.Select(r => r.BytesGrowth).DefaultIfEmpty(1).Max());
        double y = Top;
        foreach (var row in rows)
        {
            double bar = Math.Max(2, BarMax * Math.Max(0, row.BytesGrowth) / most);
            var label = SvgText.Inv($"+{row.BytesGrowth:#,0} B, +{row.CountGrowth} ({row.CountAfter})");
            svg.Box(Left, y, bar, 18, "hsl(8,70%,62%)", "", $"{row.Kind} ({row.Owner}): {label}, kept alive by {row.Path}");
            svg.Text(Left + BarMax + 10, y + 13, $"{row.Kind}  ·  {row.Owner}  ·  {label}", 12, "bold");
            svg.Text(Left + BarMax + 10, y + 27, "kept alive by " + row.Path, 11, colour: "#555");
            y += Row;
        }
        return svg.ToString();
    }
}
