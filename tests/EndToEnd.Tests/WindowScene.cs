using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.EndToEnd.Tests;

/// <summary>The pieces the window tests build their scenes from.</summary>
public static class WindowScene
{
    /// <summary>A UI camera with an event system and a canvas that takes the pointer; returns the canvas's node.</summary>
    public static Node InteractiveCanvas(Vector2 referenceResolution)
    {
        var camera = new SceneObject("UICamera");
        camera.AddComponent<UiCamera>().ReferenceResolution = referenceResolution;
        camera.AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", new RectNode());
        canvas.Node.SetParent(camera.Node, false);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRaycaster>();
        return canvas.Node;
    }

    /// <summary>An object with a rectangle of <paramref name="w"/> by <paramref name="h"/> at (x, y) from its parent's bottom left.</summary>
    public static SceneObject Rect(string name, Node parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, new RectNode());
        o.Node.SetParent(parent, false);
        var r = (RectNode)o.Node;
        r.AnchorMin = r.AnchorMax = r.Pivot = Vector2.zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return o;
    }
}
