using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using System.Collections;
using System.Text;
using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Assets;

namespace GameShell.Resources;

/// <summary>
/// The one owner of loaded bundles and assets. A requested asset's bundle is loaded with its dependencies,
/// all of the bundle's assets go into the asset cache, and the bundle is unloaded again (keeping the assets)
/// unless it is resident. Requests run at most <see cref="MAX_ASSETBUNDLE_CREATE_NUM"/> at a time.
/// </summary>
public sealed class ResourceManager : SingletonComponent<ResourceManager>
{
    public Manifest? manifest;
    internal const int MAX_ASSETBUNDLE_CREATE_NUM = 5;
    public float AUTO_CLEANUP_TIME = 60f;

    private AssetsPathMapping? assetsPathMapping;
    private readonly HashSet<string> assetbundleResident = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bundle?> assetbundlesCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> assetbundleRefCount = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> assetsCaching = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ResourceWebRequester> webRequesting = new(StringComparer.Ordinal);
    private readonly Queue<ResourceWebRequester> webRequesterQueue = new();
    private readonly List<ResourceWebRequester> prosessingWebRequester = new();
    private readonly List<AssetBundleAsyncLoader> prosessingAssetBundleAsyncLoader = new();
    private readonly List<AssetAsyncLoader> prosessingAssetAsyncLoader = new();
    private readonly List<string> tmpStringList = new(8);
    private float autoCleanupInterval;
    internal readonly ConfigStore gameConfigs = new(ReadConfigText);
    public string[]? assetCacheExclude;
    public string[]? assetCacheInclude;

    private static string ManifestPath => Path.Combine(GameConfig.ABDir, GameConfig.ABDir);
    private static string AssetsMapPath => Path.Combine(GameConfig.ABDir, GameConfig.AssetsPathMapFileName);
    private static string ResidentMapPath => Path.Combine(GameConfig.ABDir, GameConfig.ResidentMapFileName);

    internal IReadOnlyList<ResourceWebRequester> StartedRequests => prosessingWebRequester;
    internal IReadOnlyCollection<ResourceWebRequester> QueuedRequests => webRequesterQueue;

    internal bool IsProsessRunning =>
        prosessingWebRequester.Count > 0 || webRequesterQueue.Count > 0 ||
        prosessingAssetBundleAsyncLoader.Count > 0 || prosessingAssetAsyncLoader.Count > 0;

    public void Init()
    {
        ApplyEncryptKey();
        Normal_Init();
    }

    public void Normal_Init()
    {
        var url = ResourceUtil.GetFileUrl(ManifestPath, false, ResourceLocation.Auto, false);
        LoadManifest(Bundle.LoadFromFile(url, 0), url);

        assetsPathMapping = new AssetsPathMapping();
        assetsPathMapping.Initialize(LoadString(AssetsMapPath, ResourceLocation.Auto));

        assetbundleResident.Clear();
        ApplyResidentMap(LoadString(ResidentMapPath, ResourceLocation.Auto)
            ?? throw new FileNotFoundException("The resident map is missing.", ResidentMapPath));
    }

    /// <summary>Initialisation from the XOR-protected copies that the configuration locates, unless the persistent directory has plain ones.</summary>
    internal void Vest_Init()
    {
        Bundle? bundle = null;
        var persistentManifest = ResourceUtil.GetPersistentDataPath(ManifestPath, false, false);
        if (File.Exists(persistentManifest)) bundle = Bundle.LoadFromFile(persistentManifest, 0);
        bundle ??= Bundle.LoadFromMemory(ReadProtectedFile("bundle_manifest_path"), 0);
        LoadManifest(bundle, LoadConfig("bundle_manifest_path"));

        assetsPathMapping = new AssetsPathMapping();
        assetsPathMapping.Initialize(ReadPersistentOrProtected(AssetsMapPath, "path_map_path"));

        assetbundleResident.Clear();
        ApplyResidentMap(ReadPersistentOrProtected(ResidentMapPath, "resident_map_path"));
    }

    private void LoadManifest(Bundle? bundle, string source)
    {
        manifest = new Manifest();
        manifest.LoadFromAssetbundle(bundle);
        // Nothing can be loaded without the manifest: the initialisation stops here.
        if (bundle == null) throw new InvalidDataException("The manifest bundle could not be loaded: " + source);
        bundle.Unload(false);
    }

    private string ReadPersistentOrProtected(string relativePath, string configKey)
    {
        var persistent = ResourceUtil.GetPersistentDataPath(relativePath, false, false);
        return File.Exists(persistent) ? Encoding.UTF8.GetString(ReadShared(persistent)) : Encoding.UTF8.GetString(ReadProtectedFile(configKey));
    }

    private byte[] ReadProtectedFile(string configKey)
    {
        var bytes = File.ReadAllBytes(Path.Combine(Application.InstallDirectory, LoadConfig(configKey)));
        return Util.GetEncryptBytes(bytes, LoadConfig("file_path"))!;
    }

    private void ApplyResidentMap(string text)
    {
        var names = text.Split('\n');
        for (int i = names.Length - 1; i >= 0; i--)
            if (names[i].Length > 0) SetAssetBundleResident(names[i], true);
    }

    // A protected install reads scripts with a key of its own; the setting must be in place before the first script loads.
    private void ApplyEncryptKey()
    {
        try { Util.ENCRYPT_KEY = gameConfigs.Get("encrypt_key", Util.ENCRYPT_KEY); }
        catch (Exception e) { Log.Error("game_configs.dat could not be read: {0}", e.Message); }
    }

    public string LoadConfig(string field) => gameConfigs.Get(field);

    public string LoadEncryptStringFromConfig(string encrypt_field) => Encoding.UTF8.GetString(ReadProtectedFile(encrypt_field));

    private static string ReadConfigText() =>
        Application.Platform == RuntimePlatform.Android
            ? PackagedAssets.GetAssetString(GameConfig.RawConfig)
            : File.ReadAllText(Path.Combine(Application.InstallDirectory, GameConfig.RawConfig));

    internal void SetAssetBundleResident(string assetbundleName, bool resident)
    {
        if (string.IsNullOrEmpty(assetbundleName)) return;
        if (resident) assetbundleResident.Add(assetbundleName);
        else assetbundleResident.Remove(assetbundleName);
    }

    internal bool IsAssetBundleResident(string assebundleName) => assetbundleResident.Contains(assebundleName);

    public bool IsAssetBundleLoaded(string assetbundleName) => assetbundlesCaching.ContainsKey(assetbundleName);

    public Bundle? GetAssetBundleCache(string assetbundleName) => assetbundlesCaching.GetValueOrDefault(assetbundleName);

    internal void AddAssetBundleCache(string assetbundleName, Bundle? assetbundle) => assetbundlesCaching[assetbundleName] = assetbundle;

    internal void RemoveAssetBundleCache(string assetbundleName) => assetbundlesCaching.Remove(assetbundleName);

    public bool IsAssetLoaded(string assetName) => assetsCaching.ContainsKey(assetName);

    public object? GetAssetCache(string assetName) => assetsCaching.GetValueOrDefault(assetName);

    public void AddAssetCache(string assetName, object? asset) => assetsCaching[assetName] = asset;

    /// <summary>
    /// A bundle's cached assets may go when its name begins with an entry of "asset_cache_exclude" and with
    /// none of "asset_cache_include". An empty entry matches every name.
    /// </summary>
    public bool CanRemoveAssetCache(string url)
    {
        assetCacheExclude ??= LoadConfig("asset_cache_exclude").Split('|');
        assetCacheInclude ??= LoadConfig("asset_cache_include").Split('|');
        var name = ResourceUtil.AssetBundlePathToAssetBundleName(url);
        if (name == null) return false;
        if (!StartsWithAny(name, assetCacheExclude)) return false;
        return !StartsWithAny(name, assetCacheInclude);
    }

    private static bool StartsWithAny(string name, string[] prefixes)
    {
        for (int i = prefixes.Length - 1; i >= 0; i--)
            if (name.StartsWith(prefixes[i], StringComparison.Ordinal)) return true;
        return false;
    }

    public void RemoveAssetCache(string url)
    {
        if (!CanRemoveAssetCache(url) || assetsPathMapping == null) return;
        var name = ResourceUtil.AssetBundlePathToAssetBundleName(url)!;
        foreach (var asset in assetsPathMapping.GetAllAssetNames(name)) assetsCaching.Remove(asset);
    }

    public void AddAssetbundleAssetsCache(string assetbundleName, string? postfix)
    {
        if (!IsAssetBundleLoaded(assetbundleName))
        {
            Log.Error("Try to add assets cache from unloaded assetbundle : {0}", assetbundleName);
            return;
        }
        var bundle = GetAssetBundleCache(assetbundleName);
        foreach (var path in assetsPathMapping?.GetAllAssetNames(assetbundleName) ?? [])
        {
            if (IsAssetLoaded(path) || (!string.IsNullOrEmpty(postfix) && !path.EndsWith(postfix, StringComparison.Ordinal))) continue;
            AddAssetCache(path, bundle?.LoadAsset(ResourceUtil.PackagePathToAssetsPath(path)));
        }
    }

    public ResourceWebRequester? GetAssetBundleAsyncCreater(string assetbundleName) => webRequesting.GetValueOrDefault(assetbundleName);

    internal int GetReferenceCount(string assetbundleName) => assetbundleRefCount.GetValueOrDefault(assetbundleName);

    internal int IncreaseReferenceCount(string assetbundleName)
    {
        int count = GetReferenceCount(assetbundleName) + 1;
        assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    internal int DecreaseReferenceCount(string assetbundleName)
    {
        int count = GetReferenceCount(assetbundleName) - 1;
        if (count <= 0) assetbundleRefCount.Remove(assetbundleName);
        else assetbundleRefCount[assetbundleName] = count;
        return count;
    }

    internal bool CreateAssetBundleAsync(string assetbundleName)
    {
        if (IsAssetBundleLoaded(assetbundleName) || webRequesting.ContainsKey(assetbundleName)) return false;
        var requester = ResourceWebRequester.Get();
        requester.Init(assetbundleName, true, null, null, true, ResourceLocation.Auto);
        webRequesting.Add(assetbundleName, requester);
        webRequesterQueue.Enqueue(requester);
        IncreaseReferenceCount(assetbundleName);
        return true;
    }

    internal BaseAssetBundleAsyncLoader LoadAssetBundleAsync(string assetbundleName)
    {
        var loader = AssetBundleAsyncLoader.Get();
        prosessingAssetBundleAsyncLoader.Add(loader);
        string[]? dependencies = null;
        if (manifest != null)
        {
            dependencies = manifest.GetAllDependencies(assetbundleName);
            foreach (var d in dependencies)
            {
                if (string.IsNullOrEmpty(d) || d == assetbundleName) continue;
                CreateAssetBundleAsync(d);
                IncreaseReferenceCount(d);
            }
        }
        loader.Init(assetbundleName, dependencies);
        CreateAssetBundleAsync(assetbundleName);
        IncreaseReferenceCount(assetbundleName);
        return loader;
    }

    /// <summary>
    /// Unloads a bundle that nothing counts and that is not resident (unless <paramref name="unloadResident"/>),
    /// and with <paramref name="unloadDependencies"/> gives back its dependencies' counts.
    /// </summary>
    public bool UnloadAssetBundle(string assetbundleName, bool unloadResident, bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        if (GetReferenceCount(assetbundleName) > 0) return false;
        if (IsAssetBundleResident(assetbundleName) && !unloadResident) return false;
        if (assetbundlesCaching.TryGetValue(assetbundleName, out var bundle))
        {
            bundle?.Unload(unloadAllLoadedObjects);
            RemoveAssetBundleCache(assetbundleName);
        }
        if (!unloadDependencies || manifest == null) return true;
        foreach (var d in manifest.GetAllDependencies(assetbundleName))
        {
            if (string.IsNullOrEmpty(d) || d == assetbundleName) continue;
            if (DecreaseReferenceCount(d) <= 0) UnloadAssetBundle(d, unloadResident, unloadAllLoadedObjects, false);
        }
        return true;
    }

    /// <summary>
    /// Unloads the resident bundles that are cached and that nothing counts, pass after pass while a pass
    /// unloads something. Counts are removed when they reach zero, so "nothing counts" means no count entry.
    /// </summary>
    public int UnloadAllUnusedResidentAssetBundles(bool unloadAllLoadedObjects, bool unloadDependencies)
    {
        int unloaded = 0;
        while (true)
        {
            foreach (var name in assetbundleResident)
                if (GetReferenceCount(name) < 1 && IsAssetBundleLoaded(name)) tmpStringList.Add(name);
            int pass = 0;
            foreach (var name in tmpStringList)
                if (UnloadAssetBundle(name, true, unloadAllLoadedObjects, unloadDependencies)) pass++;
            tmpStringList.Clear();
            unloaded += pass;
            if (pass == 0) return unloaded;
        }
    }

    /// <summary>
    /// Development: lets go of a bundle a build has just rewritten, so its assets load from the new file. A bundle
    /// something still counts stays as it is; the result says which happened, for the log.
    /// </summary>
    internal string ForgetAssetBundle(string assetbundleName)
    {
        int references = GetReferenceCount(assetbundleName);
        if (IsAssetBundleLoaded(assetbundleName) && references > 0)
            return $"in use ({references} {(references == 1 ? "reference" : "references")}), so it cannot be reloaded: its assets stay the old ones until a restart";
        foreach (var asset in assetsPathMapping?.GetAllAssetNames(assetbundleName) ?? []) assetsCaching.Remove(asset);
        const string Next = "the next load of its assets takes the new build; what was made from them before (an open panel, say) keeps the old content";
        if (!IsAssetBundleLoaded(assetbundleName)) return Next;
        UnloadAssetBundle(assetbundleName, true, false, false);
        return "let go of; " + Next;
    }

    public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
    {
        assetbundleName = null;
        assetName = null;
        return assetsPathMapping != null && assetsPathMapping.MapAssetPath(assetPath, out assetbundleName, out assetName);
    }

    public ResourceWebRequester LoadFileAsync(string filePath, Action<ResourceWebRequester, object?>? callback, object? callbackParam, bool isAb, ResourceLocation location)
    {
        if (webRequesting.TryGetValue(filePath, out var running)) return running;
        var requester = ResourceWebRequester.Get();
        requester.Init(filePath, false, callback, callbackParam, isAb, location);
        webRequesting.Add(filePath, requester);
        webRequesterQueue.Enqueue(requester);
        return requester;
    }

    public byte[]? LoadBytes(string path, ResourceLocation location)
    {
        if (!TryLocalFile(path, location, out var file))
            return PackagedAssets.IsAssetExists(path) ? PackagedAssets.GetAssetBytes(path) : null;
        return File.Exists(file) ? ReadShared(file) : null;
    }

    /// <summary>
    /// The file a load of that path reads (which may not exist); false where it comes from the packaged
    /// assets instead (the install folder on Android).
    /// </summary>
    internal static bool TryLocalFile(string path, ResourceLocation location, out string file)
    {
        if (location != ResourceLocation.StreamingAssets &&
            (location == ResourceLocation.Persistent || ResourceUtil.Exists(path, false, ResourceLocation.Persistent)))
            file = ResourceUtil.GetFileUrl(path, false, ResourceLocation.Persistent, false);
        else if (Application.Platform == RuntimePlatform.Android)
        {
            file = string.Empty;
            return false;
        }
        else
            file = Path.Combine(Application.InstallDirectory, path);
        return true;
    }

    public string? LoadString(string path, ResourceLocation location)
    {
        var bytes = LoadBytes(path, location);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    public byte[]? LoadEncryptBytes(string path, ResourceLocation location) => LoadBytes(path, location);

    public string? LoadEncryptString(string path, ResourceLocation location) => LoadString(path, location);

    /// <summary>The first asset of a bundle file, read synchronously; the caches and counts are not touched.</summary>
    public object? LoadAssetSync(string assetPath, ResourceLocation location, bool isAb)
    {
        var path = isAb ? Path.Combine(GameConfig.ABDir, ResourceUtil.AssetBundlePathToAssetBundleName(assetPath)!) : assetPath;
        var bytes = LoadBytes(path, location);
        if (bytes == null) return null;
        var bundle = Bundle.LoadFromMemory(bytes, BundleIndex.PrefixLength)
            ?? throw new InvalidDataException("Not a bundle: " + path);
        var assets = bundle.LoadAllAssets();
        bundle.Unload(false);
        return assets.Length > 0 ? assets[0] : throw new InvalidDataException("The bundle holds no asset: " + path);
    }

    /// <summary>
    /// The asset at a package path, loaded in this call when its bundle and the bundle's dependencies are all
    /// on disk and none of them is being requested already; then cached exactly as an asynchronous load would
    /// leave it. Null (and <paramref name="loaded"/> false) when it cannot be had now: the caller loads it
    /// asynchronously instead. A bundle that holds no such asset gives null with <paramref name="loaded"/> true.
    /// </summary>
    internal object? LoadAssetNow(string assetPath, out bool loaded)
    {
        loaded = false;
        if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName)) return null;
        if (IsAssetLoaded(assetName!))
        {
            loaded = true;
            return GetAssetCache(assetName!);
        }
        var needed = new List<string>();
        foreach (var d in manifest?.GetAllDependencies(assetbundleName!) ?? [])
            if (!string.IsNullOrEmpty(d) && d != assetbundleName && !IsAssetBundleLoaded(d)) needed.Add(d);
        if (!IsAssetBundleLoaded(assetbundleName!)) needed.Add(assetbundleName!);
        foreach (var name in needed)
            if (webRequesting.ContainsKey(name) || !ResourceUtil.Exists(name, true, ResourceLocation.Auto)) return null;
        // Dependencies first: the template's references resolve against them when it is loaded.
        foreach (var name in needed)
            AddAssetBundleCache(name, Bundle.LoadFromFile(ResourceUtil.GetFileUrl(name, true, ResourceLocation.Auto, false), BundleIndex.PrefixLength));
        AddAssetbundleAssetsCache(assetbundleName!, null);
        // As after an asynchronous load: what nothing counts and is not resident is closed, its assets kept.
        foreach (var name in needed)
            if (GetReferenceCount(name) <= 0) UnloadAssetBundle(name, false, false, false);
        loaded = true;
        return GetAssetCache(assetName!);
    }

    public BaseAssetAsyncLoader? LoadAssetAsync(string assetPath, Action<object?, object?>? callback, object? callbackParam)
    {
        if (!MapAssetPath(assetPath, out var assetbundleName, out var assetName))
        {
            Log.Error("No assetbundle at asset path :{0}", assetPath);
            return null;
        }
        var loader = AssetAsyncLoader.Get();
        prosessingAssetAsyncLoader.Add(loader);
        if (IsAssetLoaded(assetName!))
        {
            var asset = GetAssetCache(assetName!);
            loader.Init(assetName!, asset, callback, callbackParam);
            callback?.Invoke(asset, callbackParam);
        }
        else
        {
            loader.Init(assetName!, LoadAssetBundleAsync(assetbundleName!), callback, callbackParam);
        }
        return loader;
    }

    protected override void Update()
    {
        OnProsessingWebRequester();
        OnProsessingAssetBundleAsyncLoader();
        OnProsessingAssetAsyncLoader();
        autoCleanupInterval += Clock.DeltaTime;
        if (AUTO_CLEANUP_TIME < autoCleanupInterval)
        {
            autoCleanupInterval = 0f;
            UnusedAssets.Release();
        }
    }

    private void OnProsessingWebRequester()
    {
        for (int i = prosessingWebRequester.Count - 1; i >= 0; i--)
        {
            var requester = prosessingWebRequester[i];
            requester.Update();
            if (!requester.IsDone()) continue;
            prosessingWebRequester.RemoveAt(i);
            webRequesting.Remove(requester.relativeUrl!);
            // Requests of LoadFileAsync belong to their callers, which read and dispose them.
            if (!requester.cache) continue;
            var name = requester.relativeUrl!;
            AddAssetBundleCache(name, requester.assetbundle);
            if (DecreaseReferenceCount(name) <= 0) UnloadAssetBundle(name, false, false, true);
            requester.Dispose();
        }
        while (prosessingWebRequester.Count < MAX_ASSETBUNDLE_CREATE_NUM && webRequesterQueue.Count > 0)
        {
            var requester = webRequesterQueue.Dequeue();
            requester.Start();
            prosessingWebRequester.Add(requester);
        }
    }

    private void OnProsessingAssetBundleAsyncLoader()
    {
        for (int i = prosessingAssetBundleAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetBundleAsyncLoader[i];
            loader.Update();
            if (!loader.IsDone()) continue;
            var name = loader.assetbundleName!;
            if (DecreaseReferenceCount(name) <= 0) UnloadAssetBundle(name, false, false, true);
            // Its asset loader disposes it.
            prosessingAssetBundleAsyncLoader.RemoveAt(i);
        }
    }

    private void OnProsessingAssetAsyncLoader()
    {
        for (int i = prosessingAssetAsyncLoader.Count - 1; i >= 0; i--)
        {
            var loader = prosessingAssetAsyncLoader[i];
            loader.Update();
            if (loader.IsDone()) prosessingAssetAsyncLoader.RemoveAt(i);
        }
    }

    /// <summary>Empties the caches, counts and resident set once nothing is queued or loading; run it on a per-frame task host.</summary>
    public IEnumerator Cleanup()
    {
        while (IsProsessRunning) yield return null;
        assetsCaching.Clear();
        foreach (var bundle in assetbundlesCaching.Values) bundle?.Unload(false);
        assetbundlesCaching.Clear();
        assetbundleRefCount.Clear();
        assetbundleResident.Clear();
    }

    private static byte[] ReadShared(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return bytes;
    }
}
