using System.Collections;
using System.Reflection;
using GameShell.Engine.UI;
using GameShell.Engine.Core;

namespace GameShell.Engine.Assets;

/// <summary>
/// Releases assets loaded from bundles that nothing uses any more: not an open bundle's, not held by a registered
/// <see cref="IAssetHolder"/>, not reachable from a field of a component in the scene (directly, in a collection,
/// or through another asset such as a sprite's texture). Released textures are disposed so the backend can drop them.
/// </summary>
public static class UnusedAssets
{
    private static readonly RuntimeLocal<List<WeakReference<object>>> _trackedLocal = new(() => new());
    private static List<WeakReference<object>> Tracked => _trackedLocal.Value;
    private static readonly RuntimeLocal<List<IAssetHolder>> _holdersLocal = new(() => new());
    private static List<IAssetHolder> Holders => _holdersLocal.Value;
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static void AddHolder(IAssetHolder holder) { lock (Holders) if (!Holders.Contains(holder)) Holders.Add(holder); }

    public static void RemoveHolder(IAssetHolder holder) { lock (Holders) Holders.Remove(holder); }

    /// <summary>Releases every unused asset and returns how many were released.</summary>
    public static int Release()
    {
        var used = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var bundle in Bundle.AllLoaded)
            foreach (var obj in bundle.LoadedObjects) Mark(obj, used);
        IAssetHolder[] holders;
        lock (Holders) holders = Holders.ToArray();
        foreach (var h in holders)
            foreach (var obj in h.HeldAssets) Mark(obj, used);
        if (EngineRuntime.HasCurrent)
            foreach (var root in EngineRuntime.Current.Scene.Roots.ToArray())
                foreach (var o in root.Descendants())
                    foreach (var c in o.Components) MarkFields(c, c.GetType(), used);

        int released = 0;
        lock (Tracked)
        {
            foreach (var w in Tracked)
                if (w.TryGetTarget(out var obj) && !used.Contains(obj)) { Dispose(obj); released++; }
            Tracked.RemoveAll(w => !w.TryGetTarget(out var obj) || !used.Contains(obj));
        }
        return released;
    }

    internal static void Track(object asset) { lock (Tracked) Tracked.Add(new WeakReference<object>(asset)); }

    /// <summary>Releases one asset now (a bundle unloaded with its objects).</summary>
    internal static void ReleaseNow(object asset)
    {
        Dispose(asset);
        lock (Tracked) Tracked.RemoveAll(w => !w.TryGetTarget(out var obj) || ReferenceEquals(obj, asset));
    }

    private static void Dispose(object asset)
    {
        if (asset is Texture t) t.Dispose();
    }

    private static void Mark(object? value, HashSet<object> used)
    {
        switch (value)
        {
            case null or string or SceneObject or Node or Component or Delegate or Pointer: return;
            case Type or MemberInfo or Assembly: return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type.IsPointer) return;
        if (!type.IsValueType && !used.Add(value)) return;
        switch (value)
        {
            case Sprite s: Mark(s.Texture, used); return;
            case Material m: foreach (var t in m.Textures) Mark(t, used); return;
            case Template t: foreach (var a in t.ReferencedAssets) Mark(a, used); return;
            case Texture or TextAsset or SoundClip or FontData or BundleManifest: return;
            case IDictionary d: foreach (DictionaryEntry e in d) { Mark(e.Key, used); Mark(e.Value, used); } return;
            case IEnumerable items when value is ICollection || IsCollection(type): foreach (var item in items) Mark(item, used); return;
        }
        // Plain data (records, structs, data assets) can carry assets in their fields; framework types cannot.
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return;
        MarkFields(value, type, used);
    }

    // Only materialised collections are walked: enumerating a lazy sequence could run arbitrary code.
    private static bool IsCollection(Type type) =>
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IReadOnlyCollection<>));

    private static void MarkFields(object target, Type type, HashSet<object> used)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(InstanceFields))
                if (!f.FieldType.IsPrimitive && f.FieldType != typeof(string)) Mark(f.GetValue(target), used);
    }
}
