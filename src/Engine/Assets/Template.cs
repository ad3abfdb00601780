using System.Text.Json;

namespace GameShell.Engine.Assets;

/// <summary>
/// An object tree described in JSON (".tmpl") that <see cref="Instantiate"/> builds into the scene:
/// <code>
/// {"name": "Panel", "active": true, "layer": 5, "tag": "UI",
///  "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "size": [0, 0], "position": [0, 0]},
///  "components": [{"type": "Image", "enabled": true, "sprite": {"$asset": "UI/Common/bg.png"}, "color": "#FFFFFFFF"}],
///  "children": [ ...objects of the same form... ]}
/// </code>
/// Component types are found by name among the loaded assemblies; their public and [Serialized] fields are set
/// from the other keys. Asset references are package paths, resolved once when the template loads, from its own
/// bundle or one already loaded; {"$ref": "Child/Path"} points a field at an object of the new copy.
/// </summary>
public sealed class Template
{
    private readonly TemplateNode _root;
    private readonly Dictionary<(string Path, Type Type), object?> _assets = new();

    private Template(string name, TemplateNode root)
    {
        Name = name;
        _root = root;
    }

    public string Name { get; }

    /// <summary>The size of the root object's rectangle (its size delta; zero when the root has no rectangle).</summary>
    public Vector2 RootSize { get; private set; }

    /// <summary>The name of the template's root object.</summary>
    public string RootName => _root.Name;

    /// <summary>Assets that fields of this template point at.</summary>
    internal IEnumerable<object> ReferencedAssets => _assets.Values.OfType<object>();

    /// <summary>
    /// Reads a template; <paramref name="resolveAsset"/> finds an asset by package path and type (null when none
    /// is loaded, which is logged and leaves the field empty). Faults of the description throw <see cref="InvalidDataException"/>.
    /// </summary>
    public static Template Parse(string name, ReadOnlySpan<byte> json, Func<string, Type, object?> resolveAsset)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        var template = new Template(name, TemplateNode.Parse(doc.RootElement, "", parentIsRect: false));
        template.Resolve(resolveAsset);
        return template;
    }

    /// <summary>Resolves every asset reference and checks every field and object reference once, at load.</summary>
    private void Resolve(Func<string, Type, object?> resolveAsset)
    {
        var reader = new ValueReader(
            (path, type) =>
            {
                if (_assets.TryGetValue((path, type), out var known)) return known;
                var asset = resolveAsset(path, type);
                if (asset == null) EngineLog.Warning($"Template '{Name}': asset '{path}' ({type.Name}) is not in a loaded bundle.");
                return _assets[(path, type)] = asset;
            },
            (path, type) =>
            {
                var target = _root.DepthFirst().FirstOrDefault(n => n.Path == path.Trim('/'))
                    ?? throw new InvalidDataException($"no object '{path}' in the template");
                if (type != typeof(SceneObject) && !typeof(Node).IsAssignableFrom(type) &&
                    !(typeof(Component).IsAssignableFrom(type) && target.Components.Any(c => type.IsAssignableFrom(c.Type))))
                    throw new InvalidDataException($"object '{path}' has no {type.Name}");
                return null;
            });
        foreach (var node in _root.DepthFirst())
        {
            var created = node.CreateNode(reader);
            if (node == _root && created is UI.RectNode rect) RootSize = rect.SizeDelta;
            foreach (var (type, body) in node.Components)
                try { _ = reader.ReadFields(type, body, TemplateNode.ComponentKeys).ToArray(); }
                catch (InvalidDataException e) { throw new InvalidDataException($"object '{node.Path}', {type.Name}: {e.Message}", e); }
        }
    }

    /// <summary>Builds a new copy of the tree under a parent (or at the scene root), named after the root with "(Clone)".</summary>
    public SceneObject Instantiate(Node? parent = null, bool worldPositionStays = false)
    {
        SceneObject root = null!;
        var reader = new ValueReader(
            (path, type) => _assets.GetValueOrDefault((path, type)),
            (path, type) => Find(root, path, type));
        var built = new List<Built>();
        root = Build(_root, null, reader, built);
        root.Name = _root.Name + "(Clone)";
        if (parent != null) root.Node.SetParent(parent, worldPositionStays);
        foreach (var b in built)
            for (int i = 0; i < b.Components.Length; i++)
            {
                var body = b.Template.Components[i].Body;
                reader.SetFields(b.Components[i], body, TemplateNode.ComponentKeys);
                if (TemplateNode.Enabled(body) is { } enabled && b.Components[i] is Behaviour behaviour) behaviour.Enabled = enabled;
            }
        // Objects wake once every field is set: children first while the root is still inactive, then the root.
        foreach (var b in built.Skip(1)) b.Object.SetActive(b.Template.Active);
        root.SetActive(_root.Active);
        return root;
    }

    private readonly record struct Built(TemplateNode Template, SceneObject Object, Component[] Components);

    private static SceneObject Build(TemplateNode template, Node? parent, ValueReader reader, List<Built> built)
    {
        var obj = new SceneObject(template.Name, template.CreateNode(reader), active: false) { Layer = template.Layer };
        if (template.Tag != null) obj.Tag = template.Tag;
        if (parent != null) obj.Node.SetParent(parent, false);
        built.Add(new Built(template, obj, template.Components.Select(c => obj.AddComponent(c.Type)).ToArray()));
        foreach (var child in template.Children) Build(child, obj.Node, reader, built);
        return obj;
    }

    private static object? Find(SceneObject root, string path, Type type)
    {
        var node = root.Node.Find(path)!;
        if (type == typeof(SceneObject)) return node.SceneObject;
        if (typeof(Node).IsAssignableFrom(type)) return type.IsInstanceOfType(node) ? node : null;
        return node.SceneObject.GetComponent(type);
    }

    public override string ToString() => $"{Name} (Template)";
}
