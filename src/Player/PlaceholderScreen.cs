using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Player;

/// <summary>The start-up picture shown when the install directory holds no game: a panel with a line of text.</summary>
public sealed class PlaceholderScreen : Behaviour
{
    public static readonly Color32 Background = new(24, 28, 38, 255);
    public static readonly Color32 PanelColor = new(46, 110, 180, 255);
    public static readonly Color32 TextColor = new(250, 250, 250, 255);
    public string Text = "GameShell";
    private SceneObject? _ui;

    protected override void OnEnable()
    {
        SceneObject.Runtime.ClearColor = Background;
        _ui ??= Build();
        _ui.SetActive(true);
    }

    protected override void OnDisable() => _ui?.SetActive(false);

    protected override void OnDestroy()
    {
        if (SceneObject.IsAlive(_ui)) SceneObject.Destroy(_ui);
    }

    private SceneObject Build()
    {
        var root = new SceneObject("PlaceholderUI");
        root.AddComponent<UiCamera>();
        var canvas = Child("Canvas", root.Node);
        canvas.AddComponent<Canvas>();

        var panel = Child("Panel", canvas.Node);
        Stretch(panel, new Vector2(0.25f, 0.35f), new Vector2(0.75f, 0.65f));
        panel.AddComponent<Image>().Color = PanelColor;

        var caption = Child("Caption", panel.Node);
        Stretch(caption, Vector2.zero, Vector2.one);
        ((RectNode)caption.Node).OffsetMin = new Vector2(24, 0);
        var label = caption.AddComponent<Label>();
        label.Text = Text;
        label.FontSize = 36;
        label.Color = TextColor;
        label.Alignment = TextAnchor.MiddleLeft;
        return root;
    }

    private static SceneObject Child(string name, Node parent)
    {
        var o = new SceneObject(name, new RectNode());
        o.Node.SetParent(parent, false);
        return o;
    }

    private static void Stretch(SceneObject o, Vector2 min, Vector2 max)
    {
        var r = (RectNode)o.Node;
        r.AnchorMin = min;
        r.AnchorMax = max;
        r.SizeDelta = Vector2.zero;
    }
}
