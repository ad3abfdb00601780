namespace GameShell.Profiling;

/// <summary>
/// Sampled stacks, each stored once as a node of a tree of frames (node 0 is the root, an empty stack), and the
/// samples in the order they were taken. Filled from the sampling thread and the main thread under one lock.
/// </summary>
public sealed class CallTree
{
    private const int MaxSamples = 20_000_000;
    private readonly Dictionary<ProfileFrame, int> _frameIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(int Parent, int Frame), int> _children = new();
    private readonly object _lock = new();

    public CallTree() => Nodes.Add((-1, -1));

    public List<ProfileFrame> Frames { get; } = new();
    /// <summary>Each node's parent and frame index.</summary>
    public List<(int Parent, int Frame)> Nodes { get; } = new();
    public List<ProfileSample> Samples { get; } = new();

    /// <summary>Adds a sample whose stack is the frames of both lists, outermost first.</summary>
    public void Add(long time, ReadOnlySpan<ProfileFrame> outer, ReadOnlySpan<ProfileFrame> inner)
    {
        lock (_lock)
        {
            if (Samples.Count == MaxSamples) return;
            int node = 0;
            foreach (var frame in outer) node = Child(node, frame);
            foreach (var frame in inner) node = Child(node, frame);
            Samples.Add(new ProfileSample(time, node));
        }
    }

    private int Child(int parent, ProfileFrame frame)
    {
        if (!_frameIds.TryGetValue(frame, out int id))
        {
            id = Frames.Count;
            Frames.Add(frame);
            _frameIds[frame] = id;
        }
        if (!_children.TryGetValue((parent, id), out int node))
        {
            node = Nodes.Count;
            Nodes.Add((parent, id));
            _children[(parent, id)] = node;
        }
        return node;
    }

    /// <summary>The frame indexes of a node's stack, outermost first.</summary>
    public int[] Stack(int node)
    {
        var stack = new List<int>();
        for (; node > 0; node = Nodes[node].Parent) stack.Add(Nodes[node].Frame);
        stack.Reverse();
        return stack.ToArray();
    }

    /// <summary>Frames by the samples in which they were the innermost (self time), most first.</summary>
    public IEnumerable<(ProfileFrame Frame, int Samples)> BySelfTime() =>
        Samples.Where(s => s.Node > 0).GroupBy(s => Nodes[s.Node].Frame)
            .Select(g => (Frames[g.Key], g.Count())).OrderByDescending(p => p.Item2);
}
