namespace GameShell.RichText;

/// <summary>
/// The lines, quads, links and asset records of a component's earlier layouts, kept for its next ones: a chat
/// line laid out again allocates none of them again.
/// </summary>
internal sealed class LayoutPool
{
    private readonly Stack<LineData> _lines = new();
    private readonly List<CharData> _chars = new();
    private readonly Stack<LinkData> _links = new();
    private readonly Stack<AssetData> _assets = new();

    public LineData Line(RichText owner, float height)
    {
        var line = _lines.Count > 0 ? _lines.Pop() : new LineData(owner);
        line.height = height;
        return line;
    }

    public CharData Char(CharType type)
    {
        int last = _chars.Count - 1;
        if (last < 0) return new CharData(type);
        var q = _chars[last];
        _chars.RemoveAt(last);
        q.cType = type;
        return q;
    }

    public LinkData Link(string arg, float x)
    {
        var link = _links.Count > 0 ? _links.Pop() : new LinkData(arg);
        link.arg = arg;
        link.rect = new Engine.Math.Rect(x, 0, 0, 0);
        return link;
    }

    public AssetData Asset(string path, int kind, object? obj, float width, float height)
    {
        if (_assets.Count == 0) return new AssetData(path, kind, obj, width, height);
        var a = _assets.Pop();
        (a.assetPath, a.aType, a.obj, a.x, a.y, a.width, a.height) = (path, kind, obj, 0, 0, width, height);
        return a;
    }

    public void Recycle(AssetData asset)
    {
        asset.obj = null;
        _assets.Push(asset);
    }

    /// <summary>Takes back every line of a layout with all it holds; the list is left empty.</summary>
    public void Recycle(List<LineData> lines)
    {
        foreach (var line in lines)
        {
            _chars.AddRange(line.charDatas);
            foreach (var l in line.linkDatas) _links.Push(l);
            foreach (var a in line.assetDatas) Recycle(a);
            line.Reset();
            _lines.Push(line);
        }
        lines.Clear();
    }
}
