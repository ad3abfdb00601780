namespace GameShell.Engine.UI;

/// <summary>Clips the graphics below it to its rectangle (a screen scissor); nested masks clip to their intersection.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>The nearest enabled mask above this one, as of the last structure rebuild.</summary>
    internal Mask? ParentMask;

    /// <summary>The screen rectangle this mask and its ancestors leave visible, as of the last layout.</summary>
    internal Rect Clip;

    public RectNode RectNode => (RectNode)Node;

    /// <summary>The nearest enabled mask at or above a node.</summary>
    public static Mask? NearestAbove(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.SceneObject.GetComponent<Mask>() is { } m && m.IsActiveAndEnabled) return m;
        return null;
    }

    /// <summary>Whether a screen point is inside this mask and every mask above it.</summary>
    public bool Passes(Vector2 screenPoint)
    {
        for (var m = this; m != null; m = m.ParentMask)
            if (!m.RectNode.ContainsScreenPoint(screenPoint)) return false;
        return true;
    }

    internal void UpdateClip()
    {
        var own = RectNode.WorldBounds();
        Clip = ParentMask != null ? own.Intersect(ParentMask.Clip) : own;
    }

    protected override void OnEnable() => SceneObject.Runtime.Ui.MarkStructureChanged();

    protected override void OnDisable() => SceneObject.Runtime.Ui.MarkStructureChanged();
}
