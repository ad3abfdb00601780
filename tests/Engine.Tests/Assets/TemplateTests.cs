/*
 * Checks that a JSON description of an object tree becomes live scene objects, with placement,
 * component fields, assets and references filled in. Parse turns text into a Template, using a
 * resolver that maps asset paths to objects, and Instantiate then builds a new tree from it. The
 * nested Gauge component offers fields of many types as targets, and Panel is the description that
 * sets them. Faults in the description surface from Parse, while an asset that cannot be resolved
 * is logged and leaves its field null.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using System.Text;
using GameShell.Engine.Assets;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.Assets;

public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// xunit creates the class anew for each test, so each gets its own host, and Dispose ends it
    /// before the next begins.
    /// </summary>
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    public enum Mood { Calm, Angry }

    /// <summary>
    /// The JSON keys are these field names letter for letter, so renaming a field means changing
    /// Panel and the fault rows too.
    /// </summary>
    public sealed class Gauge : Behaviour
    {
        public Sprite? icon;
        public Color tint;
        public Color32 edge;
        public Vector2 offset;
        public Mood mood;
        public int[] steps = [];
        public List<Node> marks = new();
        public Gauge? twin;
        public SceneObject? label;
        /// <summary>
        /// Private, yet filled from the key "_title", underscore included, by way of the attribute.
        /// </summary>
        [Serialized] private string _title = "";
        public string Title => _title;
        public string? SeenInAwake;
        /// <summary>
        /// Takes a snapshot at waking time, which later assignments cannot alter: "hello:True"
        /// means that both a plain value and a reference to another object were already in place.
        /// </summary>
        protected override void Awake() => SeenInAwake = _title + ":" + (twin != null);
    }

    /// <summary>
    /// Shared, so that a test can check by identity that the resolver's own sprite arrived in the
    /// field.
    /// </summary>
    private static readonly Sprite Star = new(new Texture(4, 4, name: "star"), new Rect(0, 0, 4, 4), default, "star");

    /// <summary>
    /// A $ref is a path from the root of the description, with "" for the root itself, and the
    /// field's type decides what is stored: marks receives nodes, twin a component and label a
    /// scene object. Three numbers make an opaque colour, and "#10203040" is read as red, green,
    /// blue, alpha.
    /// </summary>
    private const string Panel = """
        {"name": "Panel", "layer": 5, "tag": "UI",
         "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "size": [-20, -10], "position": [3, 4], "pivot": [0, 1]},
         "components": [{"type": "Gauge", "icon": {"$asset": "UI/star.png"}, "tint": [1, 0, 0], "edge": "#10203040",
                         "offset": {"x": 1.5, "y": 2}, "mood": "angry", "steps": [1, 2, 3],
                         "marks": [{"$ref": "Body/Mark"}, {"$ref": ""}], "twin": {"$ref": "Body"}, "label": {"$ref": "Body/Mark"},
                         "_title": "hello"}],
         "children": [
           {"name": "Body", "components": [{"type": "Gauge", "enabled": false, "_title": "body"}],
            "children": [{"name": "Mark", "active": false}]}
         ]}
        """;

    /// <summary>
    /// The default resolver answers to one path, and just when a Sprite is asked for; other
    /// requests get null, the case of a missing asset.
    /// </summary>
    private static Template Parse(string json, Func<string, Type, object?>? resolve = null) =>
        Template.Parse("Panel", Encoding.UTF8.GetBytes(json), resolve ?? ((p, t) => p == "UI/star.png" && t == typeof(Sprite) ? Star : null));

    [Fact]
    public void BuildsTheTreeWithPlacementAndEveryKindOfField()
    {
        var root = Parse(Panel).Instantiate();
        var body = root.Node.Find("Body")!.SceneObject;
        var mark = root.Node.Find("Body/Mark")!.SceneObject;
        Assert.Equal(("Panel(Clone)", 5, "UI"), (root.Name, root.Layer, root.Tag));

        var rect = Assert.IsType<RectNode>(root.Node);
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 1)), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
        Assert.Equal((new Vector2(-20, -10), new Vector2(3, 4)), (rect.SizeDelta, rect.AnchoredPosition));
        Assert.IsType<RectNode>(mark.Node); // children of a UI object are UI objects

        var g = root.GetComponent<Gauge>()!;
        Assert.Same(Star, g.icon);
        Assert.Equal(new Color(1, 0, 0, 1), g.tint);
        Assert.Equal(new Color32(0x10, 0x20, 0x30, 0x40), g.edge);
        Assert.Equal((new Vector2(1.5f, 2), Mood.Angry), (g.offset, g.mood));
        Assert.Equal([1, 2, 3], g.steps);
        Assert.Equal([mark.Node, root.Node], g.marks);
        Assert.Same(body.GetComponent<Gauge>(), g.twin);
        Assert.Same(mark, g.label);
        Assert.Equal("hello", g.Title);

        Assert.Equal("hello:True", g.SeenInAwake); // every field is set before anything wakes
        // Disabling a component leaves its object active, whereas "active": false switches off the
        // object itself; Mark can still be found by path.
        Assert.False(body.GetComponent<Gauge>()!.Enabled);
        Assert.True(body.ActiveInHierarchy);
        Assert.False(mark.ActiveSelf);
    }

    [Fact]
    public void CopiesAreIndependentAndGoUnderTheirParent()
    {
        var template = Parse(Panel);
        var parent = new SceneObject("Canvas", new RectNode());
        var a = template.Instantiate(parent.Node);
        var b = template.Instantiate(parent.Node);
        // Both edits change the contents of a's collections, so a list or array shared through the
        // template would show 99 or an empty list in b.
        a.GetComponent<Gauge>()!.steps[0] = 99;
        a.GetComponent<Gauge>()!.marks.Clear();
        Assert.Equal(1, b.GetComponent<Gauge>()!.steps[0]);
        Assert.Equal(2, b.GetComponent<Gauge>()!.marks.Count);
        // References are resolved inside each copy: b's mark is b's own node, not a's.
        Assert.Same(b.Node.Find("Body/Mark"), b.GetComponent<Gauge>()!.marks[0]);
        Assert.Equal([a.Node, b.Node], parent.Node.Children);
    }

    [Fact]
    public void AMissingAssetLeavesTheFieldEmptyAndIsLogged()
    {
        var logged = new List<string>();
        EngineLog.Hook hook = (m, _, _) => logged.Add(m);
        // The event is static and outlives the test, hence the finally: a hook left behind would
        // go on collecting messages from later tests.
        EngineLog.MessageLogged += hook;
        try
        {
            var root = Parse(Panel, (_, _) => null).Instantiate();
            Assert.Null(root.GetComponent<Gauge>()!.icon);
        }
        finally { EngineLog.MessageLogged -= hook; }
        Assert.Contains(logged, m => m.Contains("'UI/star.png'"));
    }

    /// <summary>
    /// Each text is expected somewhere in the message, naming the key or path at fault. The row
    /// with null is the counterpart: a reference to the root is valid, so parsing must succeed.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "X", "colour": 1}""", "unknown key 'colour'")]
    [InlineData("""{"name": "X", "rect": {"anchor": [0, 0]}}""", "unknown rect key 'anchor'")]
    [InlineData("""{"name": "X", "components": [{"type": "NoSuchComponent"}]}""", "NoSuchComponent")]
    [InlineData("""{"name": "X", "components": [{"tint": [1, 1, 1]}]}""", "without a \"type\"")]
    [InlineData("""{"name": "X", "components": [{"type": "Gauge", "tnit": [1, 1, 1]}]}""", "no field 'tnit'")]
    [InlineData("""{"name": "X", "components": [{"type": "Gauge", "twin": {"$ref": "Nowhere"}}]}""", "no object 'Nowhere'")]
    [InlineData("""{"name": "X", "components": [{"type": "Gauge", "twin": {"$ref": ""}}], "children": [{"name": "Y"}]}""", null)]
    [InlineData("""{"name": "X", "components": [{"type": "Gauge", "steps": "many"}]}""", "steps")]
    [InlineData("""{"name": "X", "components": [{"type": "Gauge", "icon": "UI/star.png"}]}""", "$asset")]
    public void FaultsOfTheDescriptionAreReportedAtLoad(string json, string? expected)
    {
        if (expected == null) { Parse(json); return; }
        // Parse alone has to throw; nothing is instantiated, so a bad description is found at load
        // and not at first use.
        var e = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains(expected, e.Message);
    }
}
