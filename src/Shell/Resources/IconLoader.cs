using System.Collections;
using GameShell.Diag;
using GameShell.Engine.Animation;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Resources;

/// <summary>
/// Item icons, emotes and head portraits: a few atlas bundles opened once at start-up and kept open, from which
/// single icons are taken synchronously and cached; and sprite holders shown in images.
/// </summary>
public static class IconLoader
{
    public const string ICON_TEXTURE = "Assets/Arts/Textures/UI/Icon/{0}.png";
    public const string HOLDER_ASSETBUNDLE = "Holder/{0}";
    private const string DefaultAtlases = "Goods|Emote|Head";

    private static readonly RuntimeLocal<Dictionary<string, Bundle?>> _abDictLocal = new(() => new(StringComparer.Ordinal));
    internal static Dictionary<string, Bundle?> abDict => _abDictLocal.Value;
    private static readonly RuntimeLocal<Dictionary<string, Sprite?>> _spriteCacheLocal = new(() => new(StringComparer.Ordinal));
    private static Dictionary<string, Sprite?> spriteCache => _spriteCacheLocal.Value;
    private static readonly RuntimeLocal<bool> _isInitLocal = new(() => default!);
    public static bool isInit { get => _isInitLocal.Value; set => _isInitLocal.Value = value; }
    private static readonly RuntimeLocal<Dictionary<Template, SkeletonGraphic?>> _rigDataLocal = new(() => new());
    private static Dictionary<Template, SkeletonGraphic?> rigData => _rigDataLocal.Value;
    private static readonly RuntimeLocal<SceneObject?> _rigDataHolderLocal = new(() => default!);
    private static SceneObject? rigDataHolder { get => _rigDataHolderLocal.Value; set => _rigDataHolderLocal.Value = value; }

    /// <summary>Opens every atlas bundle, one after the other; run it on a per-frame task host.</summary>
    public static IEnumerator Init()
    {
        var atlases = ResourceManager.Instance!.LoadConfig("icon_atlas");
        if (atlases.Length == 0) atlases = DefaultAtlases;
        foreach (var atlas in atlases.Split('|'))
        {
            var name = string.Format(null, "ui/icon/{0}/{0}", atlas.ToLowerInvariant());
            var requester = ResourceManager.Instance!.LoadFileAsync(name, null, null, true, ResourceLocation.Auto);
            while (!requester.isDone) yield return null;
            abDict.Add(atlas, requester.assetbundle);
            requester.Dispose();
        }
        isInit = true;
    }

    public static IEnumerator CheckInit()
    {
        while (!isInit) yield return null;
    }

    /// <summary>The icon named atlas/rest, taken from its atlas once and cached (a missing one too).</summary>
    public static Sprite? Load(string fileName)
    {
        if (spriteCache.TryGetValue(fileName, out var cached)) return cached;
        var path = string.Format(null, ICON_TEXTURE, fileName);
        var atlas = fileName[..fileName.IndexOf('/')];
        if (!abDict.TryGetValue(atlas, out var bundle))
        {
            Log.Error("ERROR: game_configs未配置:{0}", atlas);
            return null;
        }
        var sprite = bundle?.LoadAsset<Sprite>(path);
        spriteCache[fileName] = sprite;
        return sprite;
    }

    /// <summary>Shows the sprite of the holder "Holder/" + <paramref name="fileName"/> in the image once it has loaded.</summary>
    public static void LoadHolder(Image image, string fileName) =>
        ResourceManager.Instance!.LoadAssetAsync(string.Format(null, HOLDER_ASSETBUNDLE, fileName), OnHolderLoaded, image);

    // The holder stays in the asset cache; it owns nothing of its own to release, the sprite it names is in use.
    private static void OnHolderLoaded(object? asset, object? param)
    {
        if (param is not Image { IsDestroyed: false } image || asset is not SpriteHolder holder) return;
        image.Sprite = holder.sprite;
    }

    /// <summary>
    /// Loads an animated figure template and places a copy under <paramref name="parent"/>, named <paramref name="name"/>
    /// (or after the template), optionally playing <paramref name="actionName"/> on track 0.
    /// </summary>
    public static void LoadRig(Node parent, string filePath, string actionName, string name, bool loop, bool autoPlay,
        Action<object?, SkeletonGraphic?>? callback, object? customParams) =>
        ResourceManager.Instance!.LoadAssetAsync(filePath, OnRigLoaded, new RigLoad(parent, actionName, name, loop, autoPlay, callback, customParams));

    private sealed record RigLoad(Node parent, string actionName, string name, bool loop, bool autoPlay,
        Action<object?, SkeletonGraphic?>? callback, object? customParams);

    private static void OnRigLoaded(object? asset, object? param)
    {
        var load = (RigLoad)param!;
        if (IsDestroyed(load.parent)) return;
        SkeletonGraphic? graphic = null;
        if (asset is Template template)
        {
            var copy = template.Instantiate();
            copy.Name = string.IsNullOrEmpty(load.name) ? copy.Name.Replace("(Clone)", string.Empty) : load.name;
            AttachAtOrigin(copy, load.parent);
            graphic = copy.GetComponent<SkeletonGraphic>()!;
            graphic.StartingLoop = load.loop;
            if (load.autoPlay) graphic.AnimationState.SetAnimation(0, load.actionName, load.loop);
        }
        load.callback?.Invoke(load.customParams, graphic);
    }

    /// <summary>
    /// Loads an animated figure template and hands over its skeletal graphic without placing a copy. A template
    /// holds no live components, so its graphic lives on one dormant copy per template, kept out of the scene's way.
    /// </summary>
    public static void LoadRigData(string filePath, Action<object?, SkeletonGraphic?> callback, object? customParams) =>
        ResourceManager.Instance!.LoadAssetAsync(filePath, (asset, _) => callback(customParams, asset is Template t ? DormantGraphic(t) : null), null);

    private static SkeletonGraphic? DormantGraphic(Template template)
    {
        if (!SceneObject.IsAlive(rigDataHolder) || rigDataHolder!.Runtime != EngineRuntime.Current)
        {
            rigData.Clear();
            rigDataHolder = new SceneObject("(IconLoader) rig data");
            rigDataHolder.SetActive(false);
            SceneObject.DontDestroyOnLoad(rigDataHolder);
        }
        if (!rigData.TryGetValue(template, out var graphic))
        {
            graphic = template.Instantiate(rigDataHolder.Node).GetComponent<SkeletonGraphic>();
            rigData[template] = graphic;
        }
        return graphic;
    }

    private static bool IsDestroyed(Node? node) => node == null || node.SceneObject.IsDestroyed;

    // Attached without keeping the world placement: at the parent's origin, unrotated.
    private static void AttachAtOrigin(SceneObject copy, Node parent)
    {
        copy.Node.SetParent(parent, false);
        copy.Node.LocalPosition = Vector3.zero;
        copy.Node.LocalRotation = Quaternion.identity;
    }

    /// <summary>Closes every atlas with the icons loaded from it. The loader stays initialised.</summary>
    public static void Destory()
    {
        foreach (var bundle in abDict.Values) bundle?.Unload(true);
        abDict.Clear();
        spriteCache.Clear();
    }
}
