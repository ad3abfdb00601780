using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

/// <summary>An engine with a UI camera, an event system and one root canvas with a raycaster.</summary>
public sealed class UiFixture : IDisposable
{
    /// <param name="pixelScale">True to lay the UI out in window pixels (reference resolution = window size).</param>
    public UiFixture(int width = 1280, int height = 720, bool pixelScale = false)
    {
        Host = new EngineHost(width, height);
        CameraObject = new SceneObject("UICamera");
        Camera = CameraObject.AddComponent<UiCamera>();
        if (pixelScale) Camera.ReferenceResolution = new Vector2(width, height);
        Events = CameraObject.AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas", new RectNode());
        canvasObject.Node.SetParent(CameraObject.Node, false);
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<UiRaycaster>();
    }

    public EngineHost Host { get; }
    public SceneObject CameraObject { get; }
    public UiCamera Camera { get; }
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public RectNode Root => (RectNode)Canvas.Node;

    /// <summary>A child object with a rectangle anchored at its parent's bottom-left corner.</summary>
    public static SceneObject Rect(string name, Node parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectNode());
        o.Node.SetParent(parent, false);
        var r = (RectNode)o.Node;
        r.AnchorMin = r.AnchorMax = Vector2.zero;
        r.Pivot = Vector2.zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }

    public static Image AddImage(string name, Node parent, float x, float y, float w, float h, Color color)
    {
        var image = Rect(name, parent, x, y, w, h).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public void Dispose() => Host.Dispose();
}
