using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.UI;
using GameShell.Timers;

namespace GameShell.Scene;

/// <summary>
/// Operations on scene objects that scripts and services share: copying templates, building long item lists
/// a few per frame, layers, sorting above the enclosing panel, pointer-over-UI, full paths and clearing children.
/// </summary>
public static class ObjectUtil
{
    /// <summary>Sources whose item groups are stopped (the value is always 1).</summary>
    public static readonly Dictionary<Node, int> controllableGroups = new();

    /// <summary>
    /// The first sorting order <see cref="SetRendererLayer2"/> met on each renderer or canvas. Held weakly: a
    /// destroyed effect's components leave with it.
    /// </summary>
    public static readonly ConditionalWeakTable<Component, StrongBox<int>> instOrderDict = new();

    private static readonly List<RaycastResult> PointerHits = new();

    /// <summary>Copies a template (a scene object, a node or a template asset) at the origin without rotation.</summary>
    public static SceneObject? CreateNode(object? template, Node? parent, string? name) =>
        CreateNode(template, parent, Vector3.zero, Quaternion.identity, name);

    /// <summary>
    /// Copies a template (a scene object, a node or a template asset) at <paramref name="pos"/> and <paramref name="rot"/>,
    /// named <paramref name="name"/> or, when that is empty, after the template. Under a parent they become local values.
    /// </summary>
    public static SceneObject? CreateNode(object? template, Node? parent, Vector3 pos, Quaternion rot, string? name)
    {
        SceneObject? copy = template switch
        {
            null => null,
            SceneObject o => SceneObject.Instantiate(o),
            Node n => SceneObject.Instantiate(n.SceneObject),
            Template t => t.Instantiate(),
            _ => null,
        };
        if (copy == null)
        {
            if (template != null) Log.Error("CreateNode: cannot copy a " + template.GetType().Name);
            return null;
        }
        copy.Node.LocalPosition = pos;
        copy.Node.LocalRotation = rot;
        copy.Name = string.IsNullOrEmpty(name) ? copy.Name.Replace("(Clone)", "") : name;
        if (parent != null) copy.Node.SetParent(parent, false);
        return copy;
    }

    /// <summary>
    /// Creates copies <paramref name="start"/>..<paramref name="end"/> of <paramref name="source"/> under
    /// <paramref name="parent"/>, <paramref name="createEveryFrame"/> per frame (all at once when 0 or less), then
    /// calls <paramref name="callback"/> a frame after the last. <see cref="StopItemGroup"/> ends it between batches.
    /// </summary>
    /// <param name="nameFormat">A composite format with {0} for the item index.</param>
    public static void CreateItemGroup(Node? source, Node? parent, bool visibleOnCreate, string nameFormat, int start, int end,
        int createEveryFrame, Action? callback, Action<int>? singleCallback)
    {
        if (IsDestroy(source) || IsDestroy(parent))
        {
            Log.Error("创建格子时出错");
            return;
        }
        var group = new ItemGroup(source, parent, visibleOnCreate, nameFormat, start, end, createEveryFrame, callback, singleCallback);
        TimeManager.Instance!.StartTask(group.Run());
    }

    /// <summary>
    /// Stops (true) or allows again (false) the item groups of a source; the mark stays until removed or until its
    /// source is destroyed (a panel destroyed while hidden never lifts its mark: it is dropped at the next stop).
    /// </summary>
    public static void StopItemGroup(Node? source, bool isStop)
    {
        // A destroyed source makes no more groups: its mark, if any, can go.
        if (IsDestroy(source))
        {
            if (source != null) controllableGroups.Remove(source);
            return;
        }
        if (!isStop)
        {
            controllableGroups.Remove(source);
            return;
        }
        foreach (var node in controllableGroups.Keys)
            if (IsDestroy(node)) controllableGroups.Remove(node);
        controllableGroups[source] = 1;
    }

    internal static bool IsStopped(Node source) => controllableGroups.ContainsKey(source);

    /// <summary>True for nothing and for a destroyed scene object, node or component.</summary>
    public static bool IsDestroy([NotNullWhen(false)] object? target) => target switch
    {
        null => true,
        SceneObject o => o.IsDestroyed,
        Node n => n.SceneObject == null || n.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed || c.SceneObject.IsDestroyed,
        _ => false,
    };

    /// <summary>
    /// Attaches to a parent (or the scene root); without keeping the world placement it also sits at the parent's
    /// origin. A destroyed object stays where it is; a destroyed parent counts as none.
    /// </summary>
    public static void SetParent(Node? inst, Node? parent, bool worldPositionStays)
    {
        if (IsDestroy(inst)) return;
        inst.SetParent(IsDestroy(parent) ? null : parent, worldPositionStays);
        if (worldPositionStays) return;
        inst.LocalPosition = Vector3.zero;
        inst.LocalRotation = Quaternion.identity;
    }

    public static void SetParent(SceneObject? inst, SceneObject? parent, bool worldPositionStays) =>
        SetParent(inst?.Node, parent?.Node, worldPositionStays);

    /// <summary>Puts an object and all its descendants on a layer.</summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        foreach (var child in go.Node.Children) SetLayer(child.SceneObject, layer);
    }

    /// <summary>Puts every renderer and canvas under <paramref name="parent"/> at the enclosing panel's order plus <paramref name="sortOrderIncrease"/>.</summary>
    public static void SetRendererLayer(Node parent, int sortOrderIncrease) =>
        PanelSorting.Apply(parent, sortOrderIncrease, keepOwnOrder: false);

    /// <summary>
    /// Like <see cref="SetRendererLayer"/>, but a component whose first order was above 0 keeps it on top of the
    /// panel's order, so calling this again does not accumulate.
    /// </summary>
    public static void SetRendererLayer2(Node parent, int sortOrderIncrease) =>
        PanelSorting.Apply(parent, sortOrderIncrease, keepOwnOrder: true);

    /// <summary>Whether the mouse pointer is over any UI element.</summary>
    public static bool IsPointerOverNode()
    {
        var events = EventSystem.Current;
        if (events == null) return false;
        var pointer = new PointerEventData(events) { PressPosition = Input.MousePosition, Position = Input.MousePosition };
        events.RaycastAll(pointer, PointerHits);
        bool hit = PointerHits.Count > 0;
        PointerHits.Clear();
        return hit;
    }

    /// <summary>Whether the finger of a touch is over UI (the engine has no touch record; its finger id stands for it).</summary>
    public static bool IsPointerOverNode(int fingerId) => EventSystem.Current?.IsPointerOverGameObject(fingerId) ?? false;

    /// <summary>The names from the root down to the node, joined by "/".</summary>
    public static string GetFullPath(Node transform)
    {
        var path = transform.Name;
        for (var p = transform.Parent; p != null; p = p.Parent) path = p.Name + "/" + path;
        return path;
    }

    /// <summary>Destroys every child; each leaves the parent at once, so the child count is right in the same frame.</summary>
    public static void DestroyNodeChildren(SceneObject go)
    {
        while (go.Node.ChildCount > 0)
        {
            var child = go.Node.GetChild(0);
            SceneObject.Destroy(child.SceneObject);
            child.SetParent(null, true);
        }
    }
}
