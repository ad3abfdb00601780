using System.Text.Json;
using GameShell.Engine.UI;

namespace GameShell.Engine.Assets;

/// <summary>One object of a template as parsed: its settings, its components' JSON and its children.</summary>
internal sealed class TemplateNode
{
    private static readonly string[] Keys = ["name", "active", "layer", "tag", "rect", "components", "children"];
    private static readonly string[] RectKeys = ["anchorMin", "anchorMax", "pivot", "size", "position"];
    private const string TypeKey = "type";
    private const string EnabledKey = "enabled";

    private TemplateNode(string name, string path) { Name = name; Path = path; }

    public string Name { get; }
    /// <summary>"/"-separated child names from the template root; empty for the root.</summary>
    public string Path { get; }
    public bool Active { get; private set; } = true;
    public int Layer { get; private set; }
    public string? Tag { get; private set; }
    public bool IsRect { get; private set; }
    public JsonElement? Rect { get; private set; }
    public List<(Type Type, JsonElement Body)> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();

    public static TemplateNode Parse(JsonElement e, string path, bool parentIsRect)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"object '{path}' is not a JSON object");
        foreach (var p in e.EnumerateObject())
            if (!Keys.Contains(p.Name)) throw new InvalidDataException($"object '{path}': unknown key '{p.Name}'");
        var name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "Object";
        var node = new TemplateNode(name, path);
        if (e.TryGetProperty("active", out var a)) node.Active = a.GetBoolean();
        if (e.TryGetProperty("layer", out var l)) node.Layer = l.GetInt32();
        if (e.TryGetProperty("tag", out var t)) node.Tag = t.GetString();
        if (e.TryGetProperty("rect", out var r))
        {
            foreach (var p in r.EnumerateObject())
                if (!RectKeys.Contains(p.Name)) throw new InvalidDataException($"object '{path}': unknown rect key '{p.Name}'");
            node.Rect = r.Clone();
        }
        // Children of a UI object are UI objects too, with or without a rect of their own.
        node.IsRect = node.Rect != null || parentIsRect;
        if (e.TryGetProperty("components", out var cs))
            foreach (var c in cs.EnumerateArray())
            {
                var typeName = c.TryGetProperty(TypeKey, out var tn) ? tn.GetString() : null;
                if (string.IsNullOrEmpty(typeName)) throw new InvalidDataException($"object '{path}': a component without a \"type\"");
                node.Components.Add((TypeIndex.Find(typeof(Component), typeName), c.Clone()));
            }
        if (e.TryGetProperty("children", out var ch))
            foreach (var c in ch.EnumerateArray())
            {
                var childName = c.TryGetProperty("name", out var cn) ? cn.GetString() ?? "" : "Object";
                node.Children.Add(Parse(c, path.Length == 0 ? childName : path + "/" + childName, node.IsRect));
            }
        return node;
    }

    /// <summary>The keys of a component's JSON that are not fields.</summary>
    public static readonly string[] ComponentKeys = [TypeKey, EnabledKey];

    public static bool? Enabled(JsonElement body) => body.TryGetProperty(EnabledKey, out var e) ? e.GetBoolean() : null;

    public IEnumerable<TemplateNode> DepthFirst()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var d in c.DepthFirst()) yield return d;
    }

    public Node CreateNode(ValueReader reader)
    {
        if (!IsRect) return new Node();
        var rect = new RectNode();
        if (Rect is not { } r) return rect;
        Vector2 Get(string key, Vector2 fallback) =>
            r.TryGetProperty(key, out var v) ? (Vector2)reader.Read(v, typeof(Vector2), $"{Path}.rect.{key}")! : fallback;
        rect.AnchorMin = Get("anchorMin", rect.AnchorMin);
        rect.AnchorMax = Get("anchorMax", rect.AnchorMax);
        rect.Pivot = Get("pivot", rect.Pivot);
        rect.SizeDelta = Get("size", rect.SizeDelta);
        rect.AnchoredPosition = Get("position", rect.AnchoredPosition);
        return rect;
    }
}
