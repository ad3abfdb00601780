using System.Text;
using GameShell.BundleBuilder;
using GameShell.Diag;
using GameShell.Script;
using GameShell.Shell.Tests.Resources;


namespace GameShell.Shell.Tests.Script;

public sealed class LuaLoaderTests : IDisposable
{
    private readonly ResourceGame _game = new();

    public void Dispose()
    {
        LuaLoader.InstalledScriptsOnly = false;
        LuaLoader.Destory();
        _game.Dispose();
    }

    [Theory]
    [InlineData("Core/Entrance", "Assets/Scripts/Lua/Scripts/Core/Entrance.lua.txt", "Bundles/scripts/Core/Entrance.lua.txt")]
    [InlineData("LoginPanel", "Assets/Scripts/Lua/Scripts/UI/LoginPanel/LoginPanel.lua.txt", "Bundles/scripts/UI/LoginPanel/LoginPanel.lua.txt")]
    [InlineData("ShopPanel", "Assets/Scripts/Lua/Scripts/UI/ShopPanel/ShopPanel.lua.txt", "Bundles/scripts/UI/ShopPanel/ShopPanel.lua.txt")]
    [InlineData("BagPanel_Item", "Assets/Scripts/Lua/Scripts/UI/BagPanel/BagPanel_Item.lua.txt", "Bundles/scripts/UI/BagPanel/BagPanel_Item.lua.txt")]
    [InlineData("Shop-BuyPanel_Tip", "Assets/Scripts/Lua/Scripts/UI/Shop/Shop-BuyPanel_Tip.lua.txt", "Bundles/scripts/UI/Shop/Shop-BuyPanel_Tip.lua.txt")]
    [InlineData("UI/Common/TipPanel", "Assets/Scripts/Lua/Scripts/UI/Common/TipPanel.lua.txt", "Bundles/scripts/UI/Common/TipPanel.lua.txt")]
    [InlineData("Main", "Assets/Scripts/Lua/Scripts/Main.lua.txt", "Bundles/scripts/Main.lua.txt")]
    [InlineData("proto/all.bytes", "Assets/Scripts/Lua/Scripts/proto/all.bytes", "Bundles/scripts/proto/all.bytes")]
    public void ModuleNamesResolveToBundleAssetsAndLooseFiles(string module, string asset, string loose)
    {
        Assert.Equal(asset, LuaLoader.GetLuaScriptPath(module));
        Assert.Equal(Path.Combine(_game.Persistent, loose), LuaLoader.GetPersistentDataPath(module));
    }

    private string Build(string dir, bool sign, params (string Path, string Source)[] scripts) => Build(dir, sign, null, scripts);

    /// <summary>Builds a game of the scripts, at a version when one is given, signed with the publisher's key when asked.</summary>
    private string Build(string dir, bool sign, string? version, params (string Path, string Source)[] scripts)
    {
        var source = Path.Combine(_game.Root, dir + "-src");
        Directory.CreateDirectory(Path.Combine(source, "Assets"));
        if (version != null) File.WriteAllText(Path.Combine(source, "game_configs.dat"), $"version={version}\n");
        foreach (var (path, text) in scripts)
        {
            var file = Path.Combine(source, "Lua", path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        var key = Path.Combine(_game.Root, "publisher.key");
        if (sign && !File.Exists(key)) SigningKeys.Generate(key);
        var output = Path.Combine(_game.Root, dir);
        new Builder(new BuildOptions(source, output, SignKeyFile: sign ? key : null), TextWriter.Null).Run();
        return output;
    }

    private void Install(string built)
    {
        foreach (var file in Directory.GetFiles(built, "*", SearchOption.AllDirectories))
            _game.WriteInstall(Path.GetRelativePath(built, file), File.ReadAllBytes(file));
        _game.Manager.Init();
        LuaLoader.Init();
    }

    private void Loose(string relative, string text) =>
        _game.WritePersistent("Bundles/scripts/" + relative, GameShell.Resources.Util.GetEncryptBytes(Encoding.UTF8.GetBytes(text), null)!);

    private static string Load(string module) => LuaLoader.loader(module) is { } b ? Encoding.UTF8.GetString(b) : "<none>";

    [Fact]
    public void ASignedLooseModuleWinsOverTheBundle()
    {
        Install(Build("v1", sign: true, ("Core/Entrance.lua", "return 1")));
        var update = Build("v2", sign: true, ("Core/Entrance.lua", "return 2"));
        _game.WritePersistent("Bundles/scripts.sig", File.ReadAllBytes(Path.Combine(update, "Bundles", "scripts.sig")));
        Loose("Core/Entrance.lua.txt", "return 2");
        Assert.Equal("return 2", Load("Core/Entrance"));
        Assert.DoesNotContain(_game.Errors, e => e.Contains("Loose script refused"));
    }

    [Fact]
    public void InDevelopmentOnlyTheInstalledBuildRunsEvenOverTrustedPersistentCopies()
    {
        Install(Build("v1", sign: true, ("Core/Entrance.lua", "return 1"), ("Main.lua", "return 'main 1'")));
        var update = Build("v2", sign: true, ("Core/Entrance.lua", "return 2"), ("Main.lua", "return 'main 2'"));
        _game.WritePersistent("Bundles/scripts.sig", File.ReadAllBytes(Path.Combine(update, "Bundles", "scripts.sig")));
        _game.WritePersistent("Bundles/scripts.assetbundle", File.ReadAllBytes(Path.Combine(update, "Bundles", "scripts.assetbundle")));
        Loose("Core/Entrance.lua.txt", "return 2");

        LuaLoader.InstalledScriptsOnly = true;
        LuaLoader.Destory();
        LuaLoader.Init();
        Assert.Equal("return 1", Load("Core/Entrance"));
        Assert.Equal("return 'main 1'", Load("Main"));

        // Outside development the same trusted copies win, as a hot update needs.
        LuaLoader.InstalledScriptsOnly = false;
        LuaLoader.Destory();
        LuaLoader.Init();
        Assert.Equal("return 2", Load("Core/Entrance"));
        Assert.Equal("return 'main 2'", Load("Main"));
        Assert.DoesNotContain(_game.Errors, e => e.Contains("refused"));
    }

    [Theory]
    [InlineData(true, "Core/Entrance.lua.txt", "return 666", "digest does not match")]
    [InlineData(false, "Core/Entrance.lua.txt", "return 1", "no script_public_key")]
    public void AnUntrustedLooseModuleIsRefusedForTheBundlesCopy(bool sign, string loose, string text, string reason)
    {
        Install(Build("v1", sign, ("Core/Entrance.lua", "return 1")));
        Loose(loose, text);
        Assert.Equal("return 1", Load("Core/Entrance"));
        var error = Assert.Single(_game.Errors, e => e.Contains("Loose script refused"));
        Assert.Contains(LuaLoader.GetPersistentDataPath("Core/Entrance"), error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void AnUnlistedLooseModuleIsRefused()
    {
        Install(Build("v1", sign: true, ("Core/Entrance.lua", "return 1")));
        Loose("Extra.lua.txt", "return 'extra'");
        Assert.Equal("<none>", Load("Extra"));
        Assert.Contains(_game.Errors, e => e.Contains("'Extra' is not in the signed digest list"));
    }

    /// <summary>Copies a build's script bundle (and, when asked, its signed digest list) into the persistent Bundles/.</summary>
    private void PersistentBundle(string built, bool withList)
    {
        _game.WritePersistent("Bundles/scripts.assetbundle", File.ReadAllBytes(Path.Combine(built, "Bundles", "scripts.assetbundle")));
        if (withList) _game.WritePersistent("Bundles/scripts.sig", File.ReadAllBytes(Path.Combine(built, "Bundles", "scripts.sig")));
    }

    [Fact]
    public void APersistentScriptBundleListedInTheSignedDigestListRuns()
    {
        Install(Build("v1", sign: true, ("Core/Entrance.lua", "return 1")));
        PersistentBundle(Build("v2", sign: true, ("Core/Entrance.lua", "return 2")), withList: true);
        LuaLoader.Destory();
        LuaLoader.Init();
        Assert.Equal("return 2", Load("Core/Entrance"));
        Assert.DoesNotContain(_game.Errors, e => e.Contains("refused"));
    }

    public static TheoryData<string, bool, bool, string> RefusedBundles => new()
    {
        // An altered copy of the shipped bundle beside the shipped list.
        { "altered", true, false, "SHA-256 does not match" },
        // A bundle built with another key, shipped with its own list: the list's signature fails.
        { "other key", true, true, "does not match script_public_key" },
        // An unsigned install: nothing outside the install directory can be vouched for.
        { "unsigned", false, false, "no script_public_key" },
    };

    [Theory]
    [MemberData(nameof(RefusedBundles))]
    public void AnUnvouchedPersistentScriptBundleIsRefusedForTheInstalledOne(string kind, bool sign, bool withList, string reason)
    {
        var installed = Build("v1", sign, ("Core/Entrance.lua", "return 1"));
        Install(installed);
        LuaLoader.Destory();
        string hostile;
        if (kind == "other key")
        {
            File.Move(Path.Combine(_game.Root, "publisher.key"), Path.Combine(_game.Root, "v1.key"));
            hostile = Build("v2", sign: true, ("Core/Entrance.lua", "return 666"));
        }
        else hostile = Build("v2", sign: false, ("Core/Entrance.lua", "return 666"));
        PersistentBundle(hostile, withList);
        LuaLoader.Init();
        Assert.Equal("return 1", Load("Core/Entrance"));
        var error = Assert.Single(_game.Errors, e => e.Contains("Script bundle refused"));
        Assert.Contains(Path.Combine(_game.Persistent, "Bundles", "scripts.assetbundle"), error);
        Assert.Contains(Path.Combine(_game.Install, "Bundles", "scripts.assetbundle"), error);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// A validly signed persistent bundle with its list, from a release older than the running game, is refused with a
    /// log line; one of the same or a newer version runs. A list from before lists carried a version counts as older.
    /// </summary>
    [Theory]
    [InlineData("2", "1", "it is signed for version 1 (build ")]
    [InlineData("2", null, "it is signed for no version, the running game is version 2")]
    [InlineData("1", "2", null)]
    [InlineData("1", "1", null)]
    public void APersistentBundleSignedForAnOlderVersionIsRefused(string installed, string? persistent, string? refusal)
    {
        Install(Build("v-installed", sign: true, installed, ("Core/Entrance.lua", "return 'installed'")));
        var copy = Build("v-copy", sign: true, persistent ?? "1", ("Core/Entrance.lua", "return 'copy'"));
        PersistentBundle(copy, withList: true);
        if (persistent == null)
        {
            // As a builder before versioned lists signed it: the entries alone.
            var list = GameShell.Engine.Assets.SignedDigests.Parse(File.ReadAllBytes(Path.Combine(copy, "Bundles", "scripts.sig")));
            list.Version = null;
            using var key = SigningKeys.Load(Path.Combine(_game.Root, "publisher.key"));
            list.Sign(key);
            _game.WritePersistent("Bundles/scripts.sig", list.ToJson());
        }
        LuaLoader.Destory();
        LuaLoader.Init();
        if (refusal == null)
        {
            Assert.Equal("return 'copy'", Load("Core/Entrance"));
            Assert.DoesNotContain(_game.Errors, e => e.Contains("refused"));
            return;
        }
        Assert.Equal("return 'installed'", Load("Core/Entrance"));
        var error = Assert.Single(_game.Errors, e => e.Contains("Signed digest list refused"));
        Assert.Contains(refusal, error);
        Assert.Contains(_game.Errors, e => e.Contains("Script bundle refused"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RequireReachesNoNativeLibraryAndLuaFilesOnlyInDevelopment(bool fileSearcher)
    {
        Install(Build("v1", sign: true, ("Core/Entrance.lua", "return 1")));
        var dir = Directory.CreateDirectory(Path.Combine(_game.Root, "cwd")).FullName;
        File.WriteAllText(Path.Combine(dir, "Unsigned.lua"), "return 'unsigned'");
        // A real shared library: were it opened, the error would name it (it has no luaopen_Native).
        File.Copy(Directory.GetFiles(AppContext.BaseDirectory, "liblua54.so", SearchOption.AllDirectories)[0], Path.Combine(dir, "Native.so"));
        var warnings = new List<string>();
        LogCallback onWarning = (m, _, level) => { if (level == GameShell.Diag.LogLevel.Warning) warnings.Add(m); };
        Log.AddLogCallback(onWarning);
        ScriptSearchers.FileSearcherEnabled = fileSearcher;
        try
        {
            using var env = new LuaEnv();
            env.AddLoader(LuaLoader.loader);
            env.DoString($"package.path = '{dir}/?.lua'; package.cpath = '{dir}/?.so'");
            Assert.Equal(1L, env.DoString("return require 'Core/Entrance'")[0]);
            Assert.Equal(true, env.DoString("return package.loadlib == nil")[0]);
            var native = Assert.Throws<ScriptException>(() => env.DoString("require 'Native'"));
            Assert.DoesNotContain("Native.so", native.Message);
            if (fileSearcher) Assert.Equal("unsigned", env.DoString("return require 'Unsigned'")[0]);
            else Assert.Throws<ScriptException>(() => env.DoString("require 'Unsigned'"));
            using var second = new LuaEnv();
        }
        finally
        {
            ScriptSearchers.FileSearcherEnabled = false;
            Log.RemoveLogCallback(onWarning);
        }
        // The development warning is written once per process, not once per environment.
        Assert.True(warnings.Count(w => w.Contains("package.path")) <= 1);
    }

    [Fact]
    public void AfterDestoryOnlyLooseFilesAreFound()
    {
        Install(Build("v1", sign: true, ("Core/Entrance.lua", "return 1"), ("UI/LoginPanel/LoginPanel.lua", "return 'panel'")));
        Assert.Equal("return 'panel'", Load("LoginPanel"));
        Assert.Equal("<none>", Load("Missing"));
        LuaLoader.Destory();
        LuaLoader.Destory();
        Assert.Null(LuaLoader.luaAB);
        Assert.Equal("<none>", Load("Core/Entrance"));
    }
}
