namespace GameShell.Engine.UI;

/// <summary>The scene objects of the <see cref="ErrorOverlay"/>: its own top canvas, kept across scene changes.</summary>
internal sealed class ErrorOverlayView : Behaviour
{
    private static readonly Color Dim = new(0.05f, 0.02f, 0.02f, 0.88f);
    private static readonly Color Band = new(0.72f, 0.1f, 0.1f, 1f);
    private static readonly Color Text = new(1f, 1f, 1f, 1f);
    private static readonly Color Quiet = new(0.85f, 0.8f, 0.8f, 1f);

    private ErrorOverlay _owner = null!;
    private Canvas _canvas = null!;
    private Label _title = null!, _message = null!, _details = null!, _hint = null!;

    public static ErrorOverlayView Create(ErrorOverlay owner)
    {
        var root = new SceneObject("ErrorOverlay", new RectNode());
        SceneObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = int.MaxValue;
        root.AddComponent<UiRaycaster>();
        // The dimmed screen takes every pointer event, so the game under it cannot be used by accident.
        var dim = root.AddComponent<Image>();
        dim.Color = Dim;
        var band = Area("Band", root.Node, 1, 1, 0, -64, 0, 0).AddComponent<Image>();
        band.Color = Band;
        band.RaycastTarget = false;
        var view = root.AddComponent<ErrorOverlayView>();
        view._owner = owner;
        view._canvas = canvas;
        // Top to bottom: the title on its band, the message, the traceback, and how to dismiss at the foot.
        view._title = NewLabel("Title", band.Node, 0, 1, 24, 0, -24, 0, 26, FontStyle.Bold, Text);
        view._title.Alignment = TextAnchor.MiddleLeft;
        view._message = NewLabel("Message", root.Node, 1, 1, 24, -200, -24, -80, 20, FontStyle.Normal, Text);
        view._details = NewLabel("Details", root.Node, 0, 1, 24, 56, -24, -216, 16, FontStyle.Normal, Quiet);
        view._hint = NewLabel("Hint", root.Node, 0, 0, 24, 16, -24, 48, 16, FontStyle.Italic, Quiet);
        view._hint.Alignment = TextAnchor.LowerLeft;
        return view;
    }

    public void ShowText(string title, string message, string? details)
    {
        // The frontmost layer as the game defines them now.
        _canvas.SortingLayerName = SortingLayers.Names[^1];
        _title.Text = title;
        _message.Text = message;
        _details.Text = details ?? string.Empty;
    }

    public void ShowCount(int count) =>
        _hint.Text = count > 1 ? $"{count} errors, the latest shown; click or press Esc to dismiss" : "click or press Esc to dismiss";

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Escape)) _owner.Dismiss();
    }

    /// <summary>A child across the parent's width, between two vertical anchors (0 bottom, 1 top), with offsets from them.</summary>
    private static SceneObject Area(string name, Node parent, float anchorBottom, float anchorTop, float left, float bottom, float right, float top)
    {
        var o = new SceneObject(name, new RectNode());
        o.Node.SetParent(parent, false);
        var r = (RectNode)o.Node;
        r.AnchorMin = new Vector2(0, anchorBottom);
        r.AnchorMax = new Vector2(1, anchorTop);
        r.OffsetMin = new Vector2(left, bottom);
        r.OffsetMax = new Vector2(right, top);
        return o;
    }

    private static Label NewLabel(string name, Node parent, float anchorBottom, float anchorTop, float left, float bottom, float right, float top,
        int size, FontStyle style, Color color)
    {
        var label = Area(name, parent, anchorBottom, anchorTop, left, bottom, right, top).AddComponent<Label>();
        label.FontSize = size;
        label.FontStyle = style;
        label.Color = color;
        label.RaycastTarget = false;
        return label;
    }
}
