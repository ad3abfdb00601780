using System.Globalization;
using System.Text;

namespace GameShell.Profiling;

/// <summary>What grew between two heap snapshots: the kinds with more objects or bytes in the newer, most bytes first, each with a path that keeps it alive.</summary>
public sealed class HeapDiff
{
    private HeapDiff(HeapSnapshot before, HeapSnapshot after, IReadOnlyList<HeapDiffRow> grown)
    {
        Before = before;
        After = after;
        Grown = grown;
    }

    public HeapSnapshot Before { get; }
    public HeapSnapshot After { get; }
    public IReadOnlyList<HeapDiffRow> Grown { get; }

    public static HeapDiff Compare(HeapSnapshot before, HeapSnapshot after)
    {
        var old = before.Kinds.ToDictionary(k => (k.Kind, k.Owner));
        var grown = after.Kinds
            .Select(k => old.TryGetValue((k.Kind, k.Owner), out var o)
                ? new HeapDiffRow(k.Kind, k.Owner, o.Count, k.Count, o.Bytes, k.Bytes, k.Path)
                : new HeapDiffRow(k.Kind, k.Owner, 0, k.Count, 0, k.Bytes, k.Path))
            .Where(r => r.CountGrowth > 0 || r.BytesGrowth > 0)
            .OrderByDescending(r => r.BytesGrowth).ThenByDescending(r => r.CountGrowth).ThenBy(r => r.Kind, StringComparer.Ordinal)
            .ToList();
        return new HeapDiff(before, after, grown);
    }

    /// <summary>
    /// Compares two snapshot files: prints the table of what grew and writes the chart beside the newer
    /// (NEW.diff.svg for NEW.json); returns the chart's path.
    /// </summary>
    /// <exception cref="IOException">A file cannot be read or the chart written.</exception>
    /// <exception cref="InvalidDataException">A file is no heap snapshot.</exception>
    public static string Report(string beforePath, string afterPath, TextWriter output)
    {
        var diff = Compare(HeapSnapshot.Read(beforePath), HeapSnapshot.Read(afterPath));
        output.Write(diff.Table());
        var stem = afterPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? afterPath[..^5] : afterPath;
        var chart = stem + ".diff.svg";
        File.WriteAllText(chart, HeapDiffSvg.Render(diff, $"Heap growth: {Path.GetFileName(beforePath)} -> {Path.GetFileName(afterPath)}"), new UTF8Encoding(false));
        return chart;
    }

    /// <summary>The diff as a text table: one line per kind that grew.</summary>
    public string Table(int limit = 40)
    {
        var rows = Grown.Take(limit).Select(r => new[]
        {
            r.Kind, r.Owner, Signed(r.CountGrowth), r.CountAfter.ToString(CultureInfo.InvariantCulture), Signed(r.BytesGrowth), r.BytesAfter.ToString(CultureInfo.InvariantCulture), r.Path,
        }).ToList();
        string[] head = ["kind", "owner", "+count", "count", "+bytes", "bytes", "kept alive by"];
        var widths = head.Select((h, i) => Math.Min(48, rows.Select(r => r[i].Length).Append(h.Length).Max())).ToArray();
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Lua heap {After.HeapBytes - Before.HeapBytes:+#,0;-#,0;0} bytes ({Before.HeapBytes:#,0} -> {After.HeapBytes:#,0}), objects {Before.Objects:#,0} -> {After.Objects:#,0}; {Grown.Count} kinds grew\n");
        void Line(string[] cells)
        {
            for (int i = 0; i < cells.Length; i++)
            {
                bool last = i == cells.Length - 1, number = i is 2 or 3 or 4 or 5;
                var cell = !last && cells[i].Length > widths[i] ? cells[i][..(widths[i] - 2)] + ".." : cells[i];
                text.Append(last ? cell : number ? cell.PadLeft(widths[i]) : cell.PadRight(widths[i]));
                if (!last) text.Append("  ");
            }
            text.Append('\n');
        }
        Line(head);
        foreach (var row in rows) Line(row);
        if (Grown.Count > limit) text.Append(CultureInfo.InvariantCulture, $"... and {Grown.Count - limit} more\n");
        return text.ToString();
    }

    private static string Signed(long n) => n.ToString("+0;-0;0", CultureInfo.InvariantCulture);
}
