/*
 * Duplicates a SceneObject tree in phases that share one map from each original to its copy.
 * CopyTree first builds the objects, nodes and components and fills the map. Clone then copies the
 * component fields, runs the cloned callbacks and activates the root last. The map has to be
 * complete before fields are copied, because a field may refer to a component anywhere in the
 * tree.
 */
using System.Collections;

namespace GameShell.Engine.Core;

/// <summary>Deep copies object trees; references into the copied tree are pointed at the copies.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original, Node? parent, bool worldPositionStays,
        Dictionary<object, object>? map = null)
    {
        // Keys compare by reference, so two originals that count as equal keep separate copies. A
        // caller that passes its own map can look up copies afterwards, as Instantiate<T> does for
        // its component.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // The copy stays inactive until every field is in place, so no component wakes early.
        var copy = CopyTree(original, map, isRoot: true);
        if (parent != null) copy.Node.SetParent(parent, worldPositionStays);
        foreach (var (src, dst) in map.ToArray())
            if (src is Component s) CopyFields(s, (Component)dst, map);
        // A second pass, so that a callback finds the fields of all copied components filled, not
        // just its own.
        foreach (var (src, dst) in map.ToArray())
            if (src is Component s) ((Component)dst).CallOnCloned(s);
        if (original.ActiveSelf) copy.SetActive(true);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map, bool isRoot)
    {
        var node = src.Node.CreateEmpty();
        var dst = new SceneObject(isRoot ? src.Name + "(Clone)" : src.Name, node, active: isRoot ? false : src.ActiveSelf)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        node.CopyFrom(src.Node);
        map[src] = dst;
        map[src.Node] = node;
        foreach (var c in src.Components)
        {
            // A skipped component gets no map entry, so a field that refers to it keeps the old
            // reference.
            if (c.IsDestroyed) continue;
            var cc = dst.AddComponent(c.GetType());
            if (c is Behaviour b) ((Behaviour)cc).Enabled = b.Enabled;
            map[c] = cc;
        }
        foreach (var child in src.Node.Children.ToArray())
        {
            var cd = CopyTree(child.SceneObject, map, isRoot: false);
            cd.Node.SetParent(node, false);
            cd.Node.CopyFrom(child);
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in SerializedFields.Of(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            // References out of the copied tree have no entry and stay shared with the original.
            case SceneObject or Node or Component: return map.TryGetValue(value, out var m) ? m : value;
            case string: return value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
            // Other class instances, such as a dictionary, are shared by original and copy, and
            // references inside a struct are not redirected.
            default: return value;
        }
    }
}
