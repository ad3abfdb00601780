using System.Security.Cryptography;
using System.Text;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using Vector4 = System.Numerics.Vector4;

namespace GameShell.BundleBuilder.Tests;

public sealed class BuildOutputTests : IClassFixture<BuiltGame>, IDisposable
{
    private readonly BuiltGame _game;
    private readonly EngineHost _host = new();

    public BuildOutputTests(BuiltGame game) => _game = game;

    public void Dispose()
    {
        foreach (var b in Bundle.AllLoaded) b.Unload(true);
        _host.Dispose();
    }

    private Bundle Open(string name) => Bundle.LoadFromFile(_game.Bundle(name), 4) ?? throw new InvalidOperationException(name);

    [Fact]
    public void AssetMapListsEveryAssetUnderTheAuthoringRootWithItsBundle()
    {
        Assert.Equal("""
            config/items_json.assetbundle,Config/items.json
            effects/glow_mat.assetbundle,Effects/Glow.mat
            fonts/game_ttf.assetbundle,Fonts/Game.ttf
            holder/coin_asset.assetbundle,Holder/Coin.asset
            sounds/click_wav.assetbundle,Sounds/click.wav
            sounds/theme_ogg.assetbundle,Sounds/theme.ogg
            ui/common/btn_png.assetbundle,UI/Common/btn.png
            ui/login/loginbg_jpg.assetbundle,UI/Login/Login Bg.jpg
            ui/login/loginpanel_tmpl.assetbundle,UI/Login/LoginPanel.tmpl

            """,
            _game.Folder.OutputText("Bundles/AssetsMap.bytes"));
        Assert.Equal("ui/icon/goods/goods.assetbundle\nui/common/btn_png.assetbundle\n", _game.Folder.OutputText("Bundles/ResidentMap.bytes"));
    }

    [Fact]
    public void ManifestListsEveryBundleWithItsHashAndDependencies()
    {
        var manifestBundle = Bundle.LoadFromFile(_game.Bundle("Bundles"))!;
        var manifest = manifestBundle.LoadAsset<BundleManifest>(BundleManifest.AssetName)!;
        Assert.Equal([
            "config/items_json.assetbundle", "effects/glow_mat.assetbundle", "fonts/game_ttf.assetbundle", "holder/coin_asset.assetbundle",
            "scripts.assetbundle", "sounds/click_wav.assetbundle", "sounds/theme_ogg.assetbundle", "ui/common/btn_png.assetbundle",
            "ui/icon/goods/goods.assetbundle", "ui/login/loginbg_jpg.assetbundle", "ui/login/loginpanel_tmpl.assetbundle",
        ], manifest.GetAllAssetBundles());
        Assert.Equal(["ui/common/btn_png.assetbundle", "ui/login/loginbg_jpg.assetbundle"], manifest.GetDirectDependencies("ui/login/loginpanel_tmpl.assetbundle"));
        Assert.Equal(["ui/common/btn_png.assetbundle"], manifest.GetAllDependencies("holder/coin_asset.assetbundle"));
        Assert.Empty(manifest.GetAllDependencies("scripts.assetbundle"));
        foreach (var name in manifest.GetAllAssetBundles())
            Assert.Equal(Hash128.FromBytes(SHA256.HashData(File.ReadAllBytes(_game.Bundle(name)))), manifest.GetAssetBundleHash(name));
    }

    public static TheoryData<string, string, Type> Kinds => new()
    {
        { "scripts.assetbundle", "Assets/Scripts/Lua/Scripts/Core/Entrance.lua.txt", typeof(TextAsset) },
        { "config/items_json.assetbundle", "Assets/Arts/BundleResources/Config/items.json", typeof(TextAsset) },
        { "ui/common/btn_png.assetbundle", "Assets/Arts/BundleResources/UI/Common/btn.png", typeof(Texture) },
        { "ui/login/loginbg_jpg.assetbundle", "Assets/Arts/BundleResources/UI/Login/Login Bg.jpg", typeof(Texture) },
        { "ui/login/loginpanel_tmpl.assetbundle", "Assets/Arts/BundleResources/UI/Login/LoginPanel.tmpl", typeof(Template) },
        { "sounds/click_wav.assetbundle", "Assets/Arts/BundleResources/Sounds/click.wav", typeof(SoundClip) },
        { "sounds/theme_ogg.assetbundle", "Assets/Arts/BundleResources/Sounds/theme.ogg", typeof(SoundClip) },
        { "fonts/game_ttf.assetbundle", "Assets/Arts/BundleResources/Fonts/Game.ttf", typeof(FontData) },
        { "holder/coin_asset.assetbundle", "Assets/Arts/BundleResources/Holder/Coin.asset", typeof(SpriteHolder) },
        { "effects/glow_mat.assetbundle", "Assets/Arts/BundleResources/Effects/Glow.mat", typeof(Material) },
        { "ui/icon/goods/goods.assetbundle", "Assets/Arts/Textures/UI/Icon/Goods/1001.png", typeof(Texture) },
    };

    [Theory, MemberData(nameof(Kinds))]
    public void EveryKindLoadsBackAsItsObjectOnce(string bundle, string asset, Type type)
    {
        var b = Open(bundle);
        var obj = b.LoadAsset(asset);
        Assert.IsType(type, obj);
        Assert.Same(obj, b.LoadAsset(asset));
        Assert.Contains(obj, b.LoadAllAssets());
        Assert.Null(b.LoadAsset(asset + ".missing"));
    }

    [Fact]
    public void LoadedAssetsCarryTheirContent()
    {
        var scripts = Open("scripts.assetbundle");
        Assert.Equal("return 'entrance'", scripts.LoadAsset<TextAsset>("Assets/Scripts/Lua/Scripts/Core/Entrance.lua.txt")!.Text);
        Assert.Equal(GameSource.ProtoBytes, scripts.LoadAsset<TextAsset>("Assets/Scripts/Lua/Scripts/proto/all.bytes")!.Bytes);

        var btn = Open("ui/common/btn_png.assetbundle");
        var texture = btn.LoadAsset<Texture>("Assets/Arts/BundleResources/UI/Common/btn.png")!;
        Assert.Equal(("btn", 8, 4, new Color32(0, 255, 0, 255)), (texture.Name, texture.Width, texture.Height, texture.Image.GetPixel(7, 3)));
        var sprite = btn.LoadAsset<Sprite>("Assets/Arts/BundleResources/UI/Common/btn.png")!;
        Assert.Same(texture, sprite.Texture);
        Assert.Equal((new Rect(0, 0, 8, 4), 1f, 2f, 3f, 0f), (sprite.Rect, sprite.Border.Left, sprite.Border.Bottom, sprite.Border.Right, sprite.Border.Top));

        var theme = Open("sounds/theme_ogg.assetbundle").LoadAsset<SoundClip>("Assets/Arts/BundleResources/Sounds/theme.ogg")!;
        Assert.Equal((SoundFormat.Ogg, 2, 44100, 10.0), (theme.Format, theme.Channels, theme.SampleRate, theme.Length));
        Assert.Equal(GameSource.FontBytes, Open("fonts/game_ttf.assetbundle").LoadAsset<FontData>("Assets/Arts/BundleResources/Fonts/Game.ttf")!.Bytes.ToArray());

        var glow = Open("effects/glow_mat.assetbundle").LoadAsset<Material>("Assets/Arts/BundleResources/Effects/Glow.mat")!;
        Assert.Equal(("UI/Anim", 2.5f, new Color(1, 0, 0, 1), new Vector4(1, 2, 30, 40)), (glow.Shader, glow.GetFloat("_Speed"), glow.GetColor("_Color"), glow.GetVector("_ClipRect")));
        Assert.Same(texture, glow.MainTexture);
        Assert.True(glow.HasProperty("_Speed") && !glow.HasProperty("_Missing"));
        var copy = new Material(glow);
        copy.SetFloat("_Speed", 9);
        Assert.Equal((2.5f, 9f), (glow.GetFloat("_Speed"), copy.GetFloat("_Speed")));

        var coin = Open("holder/coin_asset.assetbundle").LoadAsset<SpriteHolder>("Assets/Arts/BundleResources/Holder/Coin.asset")!;
        Assert.Same(sprite, coin.sprite);

        // Mapped, the font is the file's own (shared) pages; a compressed entry of a mapped bundle still unpacks.
        foreach (var b in Bundle.AllLoaded) b.Unload(false);
        var mapped = Bundle.MapFile(_game.Bundle("fonts/game_ttf.assetbundle"), 4)!.LoadAsset<FontData>("Assets/Arts/BundleResources/Fonts/Game.ttf")!;
        Assert.Equal(GameSource.FontBytes, mapped.Bytes.ToArray());
        Assert.False(System.Runtime.InteropServices.MemoryMarshal.TryGetArray(mapped.Bytes, out _));
        Assert.Equal(GameSource.ProtoBytes, Bundle.MapFile(_game.Bundle("scripts.assetbundle"), 4)!
            .LoadAsset<TextAsset>("Assets/Scripts/Lua/Scripts/proto/all.bytes")!.Bytes);
    }

    [Fact]
    public void ScriptAndAtlasBundlesNameTheirAssetsAsTheirLoadersAskForThem()
    {
        Assert.Equal([
            "Assets/Scripts/Lua/Scripts/Core/Entrance.lua.txt",
            "Assets/Scripts/Lua/Scripts/UI/LoginPanel/LoginPanel.lua.txt",
            "Assets/Scripts/Lua/Scripts/UI/Shop/Shop-BuyPanel_Tip.lua.txt",
            "Assets/Scripts/Lua/Scripts/proto/all.bytes",
        ], Open("scripts.assetbundle").GetAllAssetNames());
        Assert.Equal(["Assets/Arts/Textures/UI/Icon/Goods/1001.png", "Assets/Arts/Textures/UI/Icon/Goods/1002.png"],
            Open("ui/icon/goods/goods.assetbundle").GetAllAssetNames());
    }

    [Fact]
    public void ContentBundlesOpenFromMemoryAndOnAWorkerFromOffsetFour()
    {
        var path = _game.Bundle("ui/common/btn_png.assetbundle");
        var fromMemory = Bundle.LoadFromMemory(File.ReadAllBytes(path), 4)!;
        Assert.Equal("ui/common/btn_png.assetbundle", fromMemory.Name);
        Assert.NotNull(fromMemory.LoadAsset<Sprite>("Assets/Arts/BundleResources/UI/Common/btn.png"));
        fromMemory.Unload(true);

        var request = Bundle.LoadFromFileAsync(path, 4);
        var waiter = new SceneObject("Waiter").AddComponent<Waiter>();
        var task = waiter.StartTask(waiter.Wait(request));
        while (!task.IsDone) _host.Step();
        Assert.Equal(1f, request.Progress);
        Assert.Same(request.Bundle, Bundle.AllLoaded.Single());
        Assert.NotNull(request.Bundle!.LoadAsset<Texture>("Assets/Arts/BundleResources/UI/Common/btn.png"));
    }

    private sealed class Waiter : Behaviour
    {
        public System.Collections.IEnumerator Wait(BundleLoadRequest request) { yield return request; }
    }

    [Fact]
    public void BadOpensReportNothingAndLogWhy()
    {
        var logged = Logged(() =>
        {
            Assert.Null(Bundle.LoadFromFile(_game.Bundle("scripts.assetbundle"), 0)); // the leading bytes are not bundle data
            Assert.Null(Bundle.LoadFromFile(_game.Bundle("nothing.assetbundle"), 4));
            var first = Open("scripts.assetbundle");
            Assert.Null(Bundle.LoadFromFile(_game.Bundle("scripts.assetbundle"), 4)); // already open
            first.Unload(false);
            Assert.Null(first.LoadAsset("Assets/Scripts/Lua/Scripts/Core/Entrance.lua.txt"));
            var request = Bundle.LoadFromFileAsync(_game.Bundle("nothing.assetbundle"), 4);
            while (!request.IsDone) _host.Step();
            Assert.Null(request.Bundle);
        });
        Assert.Equal(5, logged.Count(m => m.Kind == LogKind.Error));
    }

    [Fact]
    public void TemplateFindsItsSpriteInAnotherBundleOnceThatIsLoaded()
    {
        const string panel = "Assets/Arts/BundleResources/UI/Login/LoginPanel.tmpl";
        var early = Open("ui/login/loginpanel_tmpl.assetbundle");
        Logged(() => Assert.Null(early.LoadAsset<Template>(panel)!.Instantiate().GetComponent<Badge>()!.icon));
        early.Unload(true);

        var btn = Open("ui/common/btn_png.assetbundle");
        Open("ui/login/loginbg_jpg.assetbundle");
        var root = Open("ui/login/loginpanel_tmpl.assetbundle").LoadAsset<Template>(panel)!.Instantiate();
        var badge = root.GetComponent<Badge>()!;
        Assert.Equal(("LoginPanel(Clone)", "Login"), (root.Name, badge.title));
        Assert.Same(btn.LoadAsset<Sprite>("Assets/Arts/BundleResources/UI/Common/btn.png"), badge.icon);
        Assert.Equal("Login Bg", root.Node.Find("Bg")!.SceneObject.GetComponent<Badge>()!.icon!.Name);
    }

    [Fact]
    public void UnusedAssetsAreReleasedOnlyWhenNothingUsesThem()
    {
        const string name = "Assets/Arts/BundleResources/UI/Common/btn.png";
        var bundle = Open("ui/common/btn_png.assetbundle");
        var sprite = bundle.LoadAsset<Sprite>(name)!;
        var user = new SceneObject("User").AddComponent<Badge>();
        user.icon = sprite;
        bundle.Unload(false);
        var holder = new Holder();

        UnusedAssets.AddHolder(holder);
        try
        {
            Assert.Equal(0, UnusedAssets.Release());
            SceneObject.DestroyImmediate(user.SceneObject);
            holder.Held.Add(new[] { sprite }); // a cache that keeps an array of sprites
            Assert.Equal(0, UnusedAssets.Release());
            Assert.False(sprite.Texture.IsDisposed);
            holder.Held.Clear();
            Assert.Equal(2, UnusedAssets.Release()); // the sprite and its texture
            Assert.True(sprite.Texture.IsDisposed);
        }
        finally { UnusedAssets.RemoveHolder(holder); }

        var again = Open("ui/common/btn_png.assetbundle");
        var texture = again.LoadAsset<Texture>(name)!;
        again.Unload(true);
        Assert.True(texture.IsDisposed);
    }

    [Fact]
    public void OneReleasedAssetIsReadAnewOnTheNextLoad()
    {
        var scripts = Open("scripts.assetbundle");
        const string entrance = "Assets/Scripts/Lua/Scripts/Core/Entrance.lua.txt";
        var text = scripts.LoadAsset<TextAsset>(entrance)!;
        var bytes = text.Bytes;
        Bundle.UnloadAsset(text);
        Assert.Equal(bytes, text.Bytes); // what was taken stays usable
        Assert.NotSame(text, scripts.LoadAsset(entrance));

        var btn = Open("ui/common/btn_png.assetbundle");
        var texture = btn.LoadAsset<Texture>("Assets/Arts/BundleResources/UI/Common/btn.png")!;
        Bundle.UnloadAsset(texture);
        Assert.True(texture.IsDisposed);
    }

    private sealed class Holder : IAssetHolder
    {
        public List<object> Held { get; } = new();
        public IEnumerable<object?> HeldAssets => Held;
    }

    [Fact]
    public void ProtectedCopiesAreTheMapsAndManifestUnderTheConfiguredKey()
    {
        foreach (var (copy, plain) in new[] { ("Data/manifest.dat", "Bundles/Bundles"), ("Data/map.dat", "Bundles/AssetsMap.bytes"), ("Data/resident.dat", "Bundles/ResidentMap.bytes") })
        {
            var decoded = XorCipher.Apply(_game.Folder.Output(copy), "K3Y!");
            Assert.Equal(_game.Folder.Output(plain), decoded);
        }
        var manifest = Bundle.LoadFromMemory(XorCipher.Apply(_game.Folder.Output("Data/manifest.dat"), "K3Y!"))!;
        Assert.NotNull(manifest.LoadAsset<BundleManifest>(BundleManifest.AssetName));
        Assert.Equal("hello", _game.Folder.OutputText("notice.txt"));
    }

    [Fact]
    public void SignedDigestListCoversEveryScriptAndVerifiesWithTheConfiguredKey()
    {
        var config = ConfigFile.Parse(_game.Folder.OutputText("game_configs.dat"));
        Assert.Equal("K3Y!", config["file_path"]);
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(config[SigningKeys.ConfigKey]), out _);

        var list = SignedDigests.Parse(_game.Folder.Output("Bundles/scripts.sig"));
        Assert.Equal(["Core/Entrance", "UI/LoginPanel/LoginPanel", "UI/Shop/Shop-BuyPanel_Tip", "proto/all.bytes", "scripts.assetbundle"], list.Files.Keys);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("return 'entrance'"))), list.Files["Core/Entrance"]);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(_game.Folder.Output("Bundles/scripts.assetbundle"))), list.Files["scripts.assetbundle"]);
        Assert.True(list.Verify(key));
        list.Files["Core/Entrance"] = new string('0', 64);
        Assert.False(list.Verify(key));
    }

    private static List<(string Message, LogKind Kind)> Logged(Action action)
    {
        var logged = new List<(string, LogKind)>();
        EngineLog.Hook hook = (m, _, k) => { lock (logged) logged.Add((m, k)); };
        EngineLog.MessageLogged += hook;
        try { action(); }
        finally { EngineLog.MessageLogged -= hook; }
        return logged;
    }
}
