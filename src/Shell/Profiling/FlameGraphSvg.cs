namespace GameShell.Profiling;

/// <summary>
/// A flame graph of a profile's samples as a standalone SVG any browser opens: the outermost frames at the bottom,
/// each frame as wide as the samples it was on the stack for, coloured by kind, with the counts on hover.
/// </summary>
internal static class FlameGraphSvg
{
    private const double Width = 1600, Row = 18, Margin = 10, Header = 46;

    public static string Render(ProfileSession profile, string title)
    {
        var tree = profile.Tree;
        var self = new int[tree.Nodes.Count];
        foreach (var sample in tree.Samples)
            if (sample.Node > 0) self[sample.Node]++;
        var total = (int[])self.Clone();
        var children = new List<int>?[tree.Nodes.Count];
        // Nodes are numbered after their parents: one backward pass sums every subtree.
        for (int n = tree.Nodes.Count - 1; n > 0; n--)
        {
            int parent = tree.Nodes[n].Parent;
            total[parent] += total[n];
            if (total[n] > 0) (children[parent] ??= new()).Add(n);
        }
        int depth = Depth(0, children);
        double height = Header + depth * Row + Margin + 20;
        var svg = new SvgText(Width, height, title);
        svg.Text(Width / 2, 20, title, 15, "bold", "middle");
        double seconds = profile.Milliseconds(profile.Duration) / 1000;
        svg.Text(Width / 2, 36, SvgText.Inv($"{total[0]} samples at {profile.Hz} Hz over {seconds:0.0} s; hover a frame for its samples. Lua functions orange, native members green, frame steps blue, authors' zones purple."), 11, anchor: "middle", colour: "#555");
        if (total[0] > 0) Lay(svg, tree, children, total, 0, Margin, Width - 2 * Margin, Header + (depth - 1) * Row, total[0]);
        return svg.ToString();
    }

    private static int Depth(int node, List<int>?[] children)
    {
        if (children[node] is not { } list) return 0;
        int deepest = 0;
        foreach (var child in list) deepest = Math.Max(deepest, Depth(child, children));
        return deepest + 1;
    }

    private static void Lay(SvgText svg, CallTree tree, List<int>?[] children, int[] total, int node, double x, double width, double y, int all)
    {
        if (children[node] is not { } list) return;
        double scale = width / total[node];
        foreach (var child in list.OrderBy(c => tree.Frames[tree.Nodes[c].Frame].Label, StringComparer.Ordinal))
        {
            double w = total[child] * scale;
            if (w >= 0.3)
            {
                var frame = tree.Frames[tree.Nodes[child].Frame];
                var title = SvgText.Inv($"{frame.Label}: {total[child]} samples, {100.0 * total[child] / all:0.0} %");
                svg.Box(x, y, w, Row, Colour(frame), frame.Label, title);
                Lay(svg, tree, children, total, child, x, w, y - Row, all);
            }
            x += w;
        }
    }

    private static string Colour(ProfileFrame frame)
    {
        int h = (int)((uint)StableHash(frame.Label) % 1000);
        return frame.Kind switch
        {
            FrameKind.Lua => SvgText.Inv($"hsl({20 + h % 30},{75 + h % 20}%,{58 + h % 12}%)"),
            FrameKind.Native => SvgText.Inv($"hsl({95 + h % 40},{45 + h % 20}%,{55 + h % 12}%)"),
            FrameKind.Author => SvgText.Inv($"hsl({270 + h % 30},{45 + h % 20}%,{68 + h % 10}%)"),
            _ => SvgText.Inv($"hsl({200 + h % 25},{50 + h % 20}%,{65 + h % 10}%)"),
        };
    }

    // string.GetHashCode differs per process; colours stay the same from run to run.
    private static int StableHash(string text)
    {
        int hash = 17;
        foreach (char c in text) hash = unchecked(hash * 31 + c);
        return hash;
    }
}
