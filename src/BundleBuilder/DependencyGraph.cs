namespace GameShell.BundleBuilder;

/// <summary>Which bundles each bundle needs: those holding the assets its assets reference. Refuses cycles.</summary>
internal static class DependencyGraph
{
    /// <summary>
    /// Direct dependencies per bundle, sorted; fails on missing assets (every one of them) or a cycle, naming the file
    /// that makes the edge.
    /// </summary>
    public static SortedDictionary<string, string[]> Build(IReadOnlyList<SourceAsset> assets)
    {
        var byPath = assets.ToDictionary(a => a.Path, StringComparer.Ordinal);
        var edges = new SortedDictionary<string, SortedDictionary<string, SourceAsset>>(StringComparer.Ordinal);
        var missing = new List<Diagnostic>();
        foreach (var a in assets)
        {
            var own = edges.TryGetValue(a.Bundle, out var e) ? e : edges[a.Bundle] = new(StringComparer.Ordinal);
            foreach (var r in a.References)
            {
                if (!byPath.TryGetValue(r, out var target))
                {
                    var (line, column) = a.ReferencePlaces.TryGetValue(r, out var at) ? ((int?)at.Line, (int?)at.Column) : (null, null);
                    missing.Add(new Diagnostic(a.Source, line, column, $"references missing asset '{r}'"));
                }
                else if (target.Bundle != a.Bundle) own.TryAdd(target.Bundle, a);
            }
        }
        if (missing.Count > 0) throw new BuildError(missing);
        FindCycle(edges);
        return new SortedDictionary<string, string[]>(edges.ToDictionary(p => p.Key, p => p.Value.Keys.ToArray()), StringComparer.Ordinal);
    }

    private static void FindCycle(SortedDictionary<string, SortedDictionary<string, SourceAsset>> edges)
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: done
        var path = new List<string>();
        void Visit(string bundle)
        {
            state[bundle] = false;
            path.Add(bundle);
            foreach (var (next, via) in edges.GetValueOrDefault(bundle) ?? new())
            {
                if (state.TryGetValue(next, out var done) && !done)
                {
                    var cycle = path.Skip(path.IndexOf(next)).Append(next);
                    throw new BuildError(via.Source, $"dependency cycle: {string.Join(" -> ", cycle)}");
                }
                if (!state.ContainsKey(next)) Visit(next);
            }
            path.RemoveAt(path.Count - 1);
            state[bundle] = true;
        }
        foreach (var b in edges.Keys)
            if (!state.ContainsKey(b)) Visit(b);
    }
}
