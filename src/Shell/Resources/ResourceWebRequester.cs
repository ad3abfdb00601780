using GameShell.Engine.Rendering;
using GameShell.Diag;
using GameShell.Engine.Assets;
using GameShell.Engine.Web;
using GameShell.Engine.Core;

namespace GameShell.Resources;

/// <summary>Reads one file or one bundle: a local bundle through the engine's asynchronous bundle load, anything else through the web reader.</summary>
public sealed class ResourceWebRequester : ResourceAsyncOperation
{
    /// <summary>The engine's scene-file extension word.</summary>
    private const string SceneWord = "scene";

    private static readonly RuntimeLocal<OperationPool<ResourceWebRequester>> _poolLocal = new(() => new(sequence => new ResourceWebRequester(sequence)));
    private static OperationPool<ResourceWebRequester> pool => _poolLocal.Value;
    private static readonly RuntimeLocal<string?> _sceneSuffixLocal = new(() => default!);
    private static string? sceneSuffix { get => _sceneSuffixLocal.Value; set => _sceneSuffixLocal.Value = value; }

    private LoaderType loaderType;
    private WebReader? www;
    private BundleLoadRequest? request;
    private Action<ResourceWebRequester, object?>? callback;
    private object? callbackParam;
    private bool isOver;
    private Bundle? _assetbundle;
    private List<ResourceWebRequester>? _extraCallbacks;
    private byte[]? _bytes;

    private ResourceWebRequester(int sequence) => Sequence = sequence;

    public int Sequence { get; }
    public bool cache { get; private set; }
    public string? relativeUrl { get; private set; }
    public string? wwwFullUrl { get; private set; }
    public string? localUrl { get; private set; }

    /// <summary>The scene-file extension word followed by the bundle suffix: the ending of a scene bundle's name.</summary>
    public static string SceneSuffix => sceneSuffix ??= SceneWord + GameConfig.Suffix;

    public static ResourceWebRequester Get() => pool.Get();

    public static void Recycle(ResourceWebRequester requester) => pool.Recycle(requester);

    internal static int FreeCount => pool.FreeCount;

    public void Init(string relativeUrl, bool cache, Action<ResourceWebRequester, object?>? callback, object? callbackParam, bool isAb, ResourceLocation location)
    {
        this.relativeUrl = relativeUrl;
        localUrl = ResourceUtil.GetFileUrl(relativeUrl, isAb, location, false);
        wwwFullUrl = ResourceUtil.GetFileUrl(relativeUrl, isAb, location, true);
        this.callback = callback;
        this.callbackParam = callbackParam;
        www = null;
        this.cache = cache;
        isOver = false;
        loaderType = isAb && ResourceUtil.Exists(relativeUrl, true, location) ? LoaderType.FileAsync : LoaderType.WWW;
    }

    public void InitWithEditor(string relativeUrl, Action<ResourceWebRequester, object?>? callback, object? callbackParam)
    {
        this.relativeUrl = relativeUrl;
        localUrl = null;
        wwwFullUrl = ResourceUtil.GetFileUrl(relativeUrl, false, ResourceLocation.Auto, true);
        cache = false;
        this.callback = callback;
        this.callbackParam = callbackParam;
        www = null;
        isOver = false;
        loaderType = LoaderType.WWW;
    }

    /// <summary>Creates a requester that only carries a callback, to be told with <see cref="AddExtraCallback"/>.</summary>
    public static ResourceWebRequester CreateCallbackOnly(Action<ResourceWebRequester, object?> callback, object? callbackParam)
    {
        var extra = Get();
        extra.relativeUrl = null;
        extra.localUrl = null;
        extra.wwwFullUrl = null;
        extra.cache = false;
        extra.isOver = false;
        extra.loaderType = LoaderType.None;
        extra.callback = callback;
        extra.callbackParam = callbackParam;
        return extra;
    }

    public void Start()
    {
        if (loaderType == LoaderType.FileAsync)
            request = Bundle.LoadFromFileAsync(localUrl!, BundleIndex.PrefixLength);
        else
            www = new WebReader(wwwFullUrl!);
    }

    public override bool IsDone() => isOver;

    public override float Progress()
    {
        if (isOver) return 1f;
        if (loaderType == LoaderType.FileAsync) return request?.Progress ?? 0f;
        return www == null ? 0f : Math.Max(0f, www.Progress);
    }

    public void AddExtraCallback(ResourceWebRequester callback) => (_extraCallbacks ??= new List<ResourceWebRequester>()).Add(callback);

    public Bundle? assetbundle
    {
        get
        {
            if (_assetbundle != null) return _assetbundle;
            _assetbundle = loaderType switch
            {
                LoaderType.FileAsync => request?.Bundle,
                // A content bundle on the server is the same file as on disk, leading bytes included.
                LoaderType.WWW => www is { IsDone: true, Error: null or "" } ? Bundle.LoadFromMemory(www.Bytes, BundleIndex.PrefixLength) : null,
                _ => null,
            };
            return _assetbundle;
        }
    }

    public byte[]? bytes => _bytes ?? (loaderType == LoaderType.WWW ? www?.Bytes ?? [] : null);

    public string? text => loaderType == LoaderType.WWW ? www?.Text ?? string.Empty : null;

    /// <summary>The downloaded picture; nothing when it is not one.</summary>
    public Texture? texture
    {
        get
        {
            if (loaderType != LoaderType.WWW || www is not { IsDone: true, Bytes.Length: > 0 }) return null;
            try { return TextureDecoder.Load(www.Bytes, Path.GetExtension(www.Url), relativeUrl ?? string.Empty); }
            catch (InvalidDataException) { return null; }
        }
    }

    public string? error => loaderType == LoaderType.WWW ? www?.Error : string.Empty;

    public override void Update()
    {
        if (isOver) return;
        if (loaderType == LoaderType.FileAsync)
        {
            if (request == null) return;
            isOver = request.IsDone;
        }
        else
        {
            if (www == null) return;
            isOver = www.IsDone || !string.IsNullOrEmpty(www.Error);
        }
        if (!isOver) return;

        if (loaderType == LoaderType.WWW && !string.IsNullOrEmpty(www!.Error))
            Log.Error("{0}\nURL: {1}", www.Error, wwwFullUrl);
        if (IsSceneBundle()) _ = assetbundle;
        if (_extraCallbacks != null)
            for (int i = _extraCallbacks.Count - 1; i >= 0; i--)
            {
                var extra = _extraCallbacks[i];
                extra.isOver = true;
                extra._bytes = bytes;
                extra.callback!(extra, extra.callbackParam);
            }
        callback?.Invoke(this, callbackParam);
    }

    public override void Dispose()
    {
        request = null;
        www?.Dispose();
        www = null;
        if (_assetbundle != null && IsSceneBundle()) _assetbundle.Unload(false);
        _assetbundle = null;
        if (_extraCallbacks != null)
        {
            for (int i = _extraCallbacks.Count - 1; i >= 0; i--) _extraCallbacks[i].Dispose();
            _extraCallbacks.Clear();
            _extraCallbacks = null;
        }
        _bytes = null;
        Recycle(this);
    }

    private bool IsSceneBundle() =>
        relativeUrl != null && (relativeUrl.EndsWith(SceneWord, StringComparison.Ordinal) || relativeUrl.EndsWith(SceneSuffix, StringComparison.Ordinal));
}
