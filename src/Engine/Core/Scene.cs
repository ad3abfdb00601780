/*
 * Keeps the ordered list of root objects and searches the trees below them. SceneObject maintains
 * the list: its constructor adds it as a root, and OnParentChanged adds or removes it when its
 * parent changes. FindComponents and a search by plain name go through ActiveObjects, while a path
 * search starts at the roots directly.
 */
namespace GameShell.Engine.Core;

/// <summary>The root objects of the loaded scene, in order, including those that survive scene changes.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void Move(SceneObject o, int index)
    {
        // Removal comes first, so the index counts the list without the object: with roots A, B,
        // C, moving A to 2 gives B, C, A.
        _roots.Remove(o);
        _roots.Insert(System.Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Active objects in hierarchy order.</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        // The snapshot lets a caller add or remove roots while it enumerates.
        foreach (var root in _roots.ToArray())
            foreach (var o in root.Descendants(includeInactive: false))
                yield return o;
    }

    public IEnumerable<T> FindComponents<T>() where T : class
    {
        foreach (var o in ActiveObjects())
            foreach (var c in o.Components)
                if (c is T t && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) yield return t;
    }

    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Starting at 1 skips a leading slash: "/A/B/C" gives root "A" and path "B/C", and
            // "/A" gives the root itself.
            var slash = name.IndexOf('/', 1);
            var first = name.TrimStart('/');
            var rootName = slash < 0 ? first : name[..slash].TrimStart('/');
            foreach (var root in _roots)
                if (root.Name == rootName && root.ActiveInHierarchy)
                {
                    // Roots may share a name, so a path that fails under one is tried under the
                    // next.
                    var n = slash < 0 ? root.Node : root.Node.Find(name[(slash + 1)..]);
                    if (n != null && n.SceneObject.ActiveInHierarchy) return n.SceneObject;
                }
            return null;
        }
        return ActiveObjects().FirstOrDefault(o => o.Name == name);
    }
}
