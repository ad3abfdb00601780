using System.Runtime.CompilerServices;
using GameShell.Diag;
using GameShell.Engine.Animation;
using GameShell.Engine.Core;
using GameShell.Engine.UI;

namespace GameShell.Scene;

/// <summary>
/// Lifts the renderers and canvases of a subtree above the UI panel that contains it: the sorting layer of the
/// panel's canvas, and its order plus an increase. The engine's only renderer with a sorting order is the
/// particle renderer; it has no sorting-group component.
/// </summary>
internal static class PanelSorting
{
    public static void Apply(Node parent, int sortOrderIncrease, bool keepOwnOrder)
    {
        var panel = FindPanel(parent);
        if (panel == null) return;
        var panelCanvas = panel.SceneObject.GetComponent<Canvas>();
        if (panelCanvas == null)
        {
            Log.Error("SetRendererLayer: panel " + panel.Name + " has no Canvas");
            return;
        }
        string layer = panelCanvas.SortingLayerName;
        int inc = sortOrderIncrease + panelCanvas.SortingOrder;

        var renderers = parent.SceneObject.GetComponentsInChildren<ParticleSystemRenderer>(includeInactive: true);
        for (int i = renderers.Length - 1; i >= 0; i--)
        {
            var r = renderers[i];
            r.SortingLayerName = layer;
            r.SortingOrder = Order(r, r.SortingOrder, inc, keepOwnOrder);
        }
        var canvases = parent.SceneObject.GetComponentsInChildren<Canvas>(includeInactive: true);
        for (int i = canvases.Length - 1; i >= 0; i--)
        {
            var c = canvases[i];
            c.SortingLayerName = layer;
            c.SortingOrder = Order(c, c.SortingOrder, inc, keepOwnOrder);
        }
    }

    /// <summary>The node itself or its nearest ancestor whose name contains "Panel".</summary>
    private static Node? FindPanel(Node node)
    {
        for (Node? n = node; n != null; n = n.Parent)
            if (n.Name.Contains("Panel", StringComparison.Ordinal)) return n;
        return null;
    }

    // The first order met is remembered whatever its sign, so a later call neither stacks on an order it set
    // itself nor on the component's own.
    private static int Order(Component component, int current, int inc, bool keepOwnOrder)
    {
        if (!keepOwnOrder) return inc;
        int first = ObjectUtil.instOrderDict.GetValue(component, _ => new StrongBox<int>(current)).Value;
        return first > 0 ? first + inc : inc;
    }
}
