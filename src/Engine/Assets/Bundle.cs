using GameShell.Engine.UI;
using GameShell.Engine.Core;

namespace GameShell.Engine.Assets;

/// <summary>
/// An opened bundle: loads its assets by authoring name, once each, until it is unloaded. Bundles open from a
/// file at a byte offset, from memory, or from a file on a worker thread (<see cref="LoadFromFileAsync"/>).
/// Two bundles of the same name are never open at once. Main thread only, apart from the worker read.
/// </summary>
public sealed class Bundle
{
    private static readonly RuntimeLocal<List<Bundle>> _openLocal = new(() => new());
    private static List<Bundle> Open => _openLocal.Value;

    private readonly BundleArchive _archive;
    private readonly Dictionary<string, BundleIndexEntry> _byName;
    private readonly Dictionary<string, BundleIndexEntry> _byPath;
    private readonly Dictionary<string, object> _objects = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    private Bundle(BundleArchive archive)
    {
        _archive = archive;
        _byName = archive.Index.Assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
        _byPath = new Dictionary<string, BundleIndexEntry>(StringComparer.Ordinal);
        foreach (var a in archive.Index.Assets) _byPath.TryAdd(a.Path, a);
    }

    public string Name => _archive.Index.Name;
    public bool IsLoaded { get; private set; } = true;

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<Bundle> AllLoaded
    {
        get { lock (Open) return Open.ToArray(); }
    }

    /// <summary>Opens the bundle data that starts <paramref name="offset"/> bytes into a file; null (logged) when it cannot.</summary>
    public static Bundle? LoadFromFile(string path, long offset = 0)
    {
        try { return Register(BundleArchive.Read(path, offset), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or System.Text.Json.JsonException)
        {
            EngineLog.Error($"Unable to open bundle file '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// False while bundle files are replaced under the running game (a development run's builds): <see cref="MapFile"/>
    /// reads them instead, because Windows refuses to replace a file that is mapped.
    /// </summary>
    public static bool MapFiles { get; set; } = true;

    /// <summary>
    /// Opens a bundle file mapped into memory rather than read: its stored (uncompressed) fonts are used in place,
    /// in pages shared by every process that maps the file. The file must be replaced, not rewritten, while its
    /// assets are in use. Null (logged) when it cannot be opened. Read as by <see cref="LoadFromFile"/> when
    /// <see cref="MapFiles"/> is false.
    /// </summary>
    public static Bundle? MapFile(string path, long offset = 0)
    {
        if (!MapFiles) return LoadFromFile(path, offset);
        try { return Register(BundleArchive.Map(path, offset), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or System.Text.Json.JsonException)
        {
            EngineLog.Error($"Unable to open bundle file '{path}': {e.Message}");
            return null;
        }
    }

    /// <summary>Opens bundle data held in memory, starting at an offset; null (logged) when it is not a bundle.</summary>
    public static Bundle? LoadFromMemory(byte[] data, int offset = 0)
    {
        try { return Register(BundleArchive.Open(data, offset), "memory"); }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException)
        {
            EngineLog.Error($"Unable to open bundle from memory: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads and opens a bundle file on a worker thread; the bundle is handed over on the main thread when the request is polled.</summary>
    public static BundleLoadRequest LoadFromFileAsync(string path, long offset = 0) => new(path, offset);

    internal static Bundle? Register(BundleArchive archive, string source)
    {
        lock (Open)
        {
            if (Open.Any(b => b.Name == archive.Index.Name))
            {
                archive.Dispose();
                EngineLog.Error($"Bundle '{archive.Index.Name}' from '{source}' cannot be opened: a bundle of that name is already loaded.");
                return null;
            }
            var bundle = new Bundle(archive);
            Open.Add(bundle);
            return bundle;
        }
    }

    public string[] GetAllAssetNames() => _archive.Index.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string name) => _byName.ContainsKey(name);

    /// <summary>The asset of that name as the object its kind loads as; null when there is none or it cannot be read (logged).</summary>
    public object? LoadAsset(string name)
    {
        if (!IsLoaded) { EngineLog.Error($"Bundle '{Name}' is unloaded; cannot load '{name}'."); return null; }
        if (_objects.TryGetValue(name, out var known)) return known;
        if (!_byName.TryGetValue(name, out var entry)) return null;
        try
        {
            var obj = entry.Kind == AssetKind.Font
                ? AssetDecoder.DecodeFont(entry, _archive.ReadEntryMemory(name))
                : AssetDecoder.Decode(entry, _archive.ReadEntry(name, entry.Kind == AssetKind.Text ? TextAsset.MaxBytes : long.MaxValue), ResolveReference);
            _objects[name] = obj;
            UnusedAssets.Track(obj);
            return obj;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or System.Text.Json.JsonException or InvalidOperationException)
        {
            EngineLog.Error($"Bundle '{Name}': cannot load '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>The asset as the given type (a texture also loads as a <see cref="Sprite"/>); null when it is not one.</summary>
    public object? LoadAsset(string name, Type type)
    {
        var obj = LoadAsset(name);
        if (type == typeof(Sprite) && obj is Texture texture) return SpriteOf(name, texture);
        return type.IsInstanceOfType(obj) ? obj : null;
    }

    public T? LoadAsset<T>(string name) where T : class => (T?)LoadAsset(name, typeof(T));

    /// <summary>Every asset, in index order; those that cannot be read are left out (logged).</summary>
    public object[] LoadAllAssets() => GetAllAssetNames().Select(LoadAsset).OfType<object>().ToArray();

    public T[] LoadAllAssets<T>() where T : class => GetAllAssetNames().Select(LoadAsset<T>).OfType<T>().ToArray();

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (!IsLoaded) return;
        IsLoaded = false;
        lock (Open) Open.Remove(this);
        _archive.Dispose();
        if (unloadAllLoadedObjects)
            foreach (var obj in _objects.Values.Concat<object>(_sprites.Values)) UnusedAssets.ReleaseNow(obj);
        _objects.Clear();
        _sprites.Clear();
    }

    /// <summary>Releases one loaded asset: the open bundles forget it (a later load reads it anew) and a texture is disposed.</summary>
    public static void UnloadAsset(object? asset)
    {
        if (asset == null) return;
        foreach (var bundle in AllLoaded)
        {
            foreach (var key in bundle._objects.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray()) bundle._objects.Remove(key);
            foreach (var key in bundle._sprites.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToArray()) bundle._sprites.Remove(key);
        }
        UnusedAssets.ReleaseNow(asset);
    }

    internal IEnumerable<object> LoadedObjects => _objects.Values.Concat<object>(_sprites.Values);

    private Sprite SpriteOf(string name, Texture texture)
    {
        if (_sprites.TryGetValue(name, out var sprite)) return sprite;
        sprite = AssetDecoder.ToSprite(texture, _byName[name]);
        _sprites[name] = sprite;
        UnusedAssets.Track(sprite);
        return sprite;
    }

    /// <summary>Finds a referenced asset by package path: in this bundle first, then in the other loaded bundles.</summary>
    private object? ResolveReference(string path, Type type)
    {
        if (_byPath.TryGetValue(path, out var own)) return LoadAsset(own.Name, type);
        foreach (var other in AllLoaded)
            if (other != this && other._byPath.TryGetValue(path, out var entry)) return other.LoadAsset(entry.Name, type);
        return null;
    }

    public override string ToString() => $"{Name} (Bundle)";
}
