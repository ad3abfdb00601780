namespace GameShell.Engine.UI;

/// <summary>Reads the layout sizes of an object from its enabled layout elements, highest priority first.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectNode node) => Get(node, static e => e.MinWidth, 0);
    public static float GetMinHeight(RectNode node) => Get(node, static e => e.MinHeight, 0);
    public static float GetFlexibleWidth(RectNode node) => Get(node, static e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectNode node) => Get(node, static e => e.FlexibleHeight, 0);

    /// <summary>The preferred width, never below the minimum width.</summary>
    public static float GetPreferredWidth(RectNode node) => System.Math.Max(GetMinWidth(node), Get(node, static e => e.PreferredWidth, 0));

    /// <summary>The preferred height, never below the minimum height.</summary>
    public static float GetPreferredHeight(RectNode node) => System.Math.Max(GetMinHeight(node), Get(node, static e => e.PreferredHeight, 0));

    /// <summary>Among elements with a value (0 or more), the largest value of the highest priority; the fallback when none has one.</summary>
    public static float Get(RectNode node, Func<ILayoutElement, float> size, float fallback)
    {
        float best = fallback;
        int bestPriority = int.MinValue;
        foreach (var c in node.SceneObject.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            float v = size(e);
            if (v < 0) continue;
            if (e.LayoutPriority > bestPriority || (e.LayoutPriority == bestPriority && v > best))
            {
                best = v;
                bestPriority = e.LayoutPriority;
            }
        }
        return best;
    }
}
