using GameShell.BundleBuilder;
using GameShell.Dev;
using GameShell.Engine.Assets;
using GameShell.Resources;
using GameShell.Script;
using GameShell.Shell.Tests.UI;

namespace GameShell.Shell.Tests.Dev;

/// <summary>
/// Development reload in a booted shell: the UI test game copied to a source folder of its own, built by the builder,
/// edited, rebuilt into the same install, and put into the running game by <see cref="ModuleReloader"/>.
/// </summary>
public sealed class ModuleReloadTests : IDisposable
{
    // The panel is 200 x 100 at the screen's centre and is its own button.
    private const float X = 640, Y = 360;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gs-reload-" + Guid.NewGuid().ToString("N"));
    private readonly UiGame _game;

    public ModuleReloadTests()
    {
        var from = UiFixtureBuild.SourceDirectory();
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Source, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        Write("Assets/UI/NotePanel/NotePanel.tmpl", """
            {"name": "NotePanel", "rect": {"size": [200, 100]}, "components": [{"type": "Image", "color": "#336699FF"}, {"type": "UIButton"}]}
            """);
        Write("Lua/UI/NotePanel/NotePanel.lua", Panel("v1"));
        Write("Lua/Test/Value.lua", "return { v = 1 }");
        Build();
        _game = new UiGame(installDirectory: Install);
        _game.Run("notes = {}");
    }

    private string Source => Path.Combine(_root, "src");
    private string Install => Path.Combine(_root, "install");

    public void Dispose()
    {
        _game.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    private static string Panel(string version) => $$"""
        local function note(text) notes[#notes + 1] = text .. " {{version}}" end
        local NotePanel = {}
        NotePanel.__index = NotePanel
        function NotePanel.new(node)
            note("new")
            node.SceneObject:GetComponent("UIButton"):AddEventListener(function() note("click") end, UIButtonEvent.CLICK)
            return setmetatable({ node = node, visible = false }, NotePanel)
        end
        function NotePanel:Show() self.visible = true; self.node.SceneObject:SetActive(true); note("show") end
        function NotePanel:Hide() self.visible = false; self.node.SceneObject:SetActive(false); note("hide") end
        function NotePanel:SetData(data) note("data " .. tostring(data)) end
        function NotePanel:OnDestory() note("destroyed") end
        return NotePanel
        """;

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void Build() => new Builder(new BuildOptions(Source, Install), TextWriter.Null).Run();

    /// <summary>Saves new module source, rebuilds the install and reopens the script bundle, as development mode does.</summary>
    private void Edit(string relative, string text)
    {
        Write(relative, text);
        Build();
        ModuleReloader.ReopenScriptBundle();
    }

    private string Notes() => (string)_game.Eval("local t = table.concat(notes, ','); notes = {}; return t")!;

    private void Click()
    {
        _game.Press(X, Y);
        _game.Release(X, Y);
    }

    [Fact]
    public void AShownPanelIsBoundToTheReloadedClassInPlaceAndAHiddenOneAtItsNextShow()
    {
        _game.Open("NotePanel", "first");
        Assert.Equal("new v1,data first v1,show v1", Notes());

        // Shown: the old instance is destroyed and lets go of its buttons, the new one gets the last data and is shown.
        Edit("Lua/UI/NotePanel/NotePanel.lua", Panel("v2"));
        Assert.Equal([new ReloadedModule("NotePanel", 1, 0)], ModuleReloader.Reload("UI/NotePanel/NotePanel"));
        Assert.Equal("destroyed v1,new v2,data first v2,show v2", Notes());
        Click();
        Assert.Equal("click v2", Notes());
        Assert.Equal("v2", _game.Eval("return require('NotePanel').Instance == UIManager.Instance:GetPanel('NotePanel').luaThis and 'v2' or 'stale'"));

        // Hidden: bound at the next show, with the data that show gives.
        _game.UI.HidePanel("NotePanel");
        Assert.Equal("hide v2", Notes());
        Edit("Lua/UI/NotePanel/NotePanel.lua", Panel("v3"));
        Assert.Equal([new ReloadedModule("NotePanel", 0, 1)], ModuleReloader.Reload("UI/NotePanel/NotePanel"));
        Assert.Equal("", Notes());
        _game.UI.ShowPanel("NotePanel", "second");
        Assert.Equal("destroyed v2,new v3,data second v3,show v3", Notes());
        Click();
        Assert.Equal("click v3", Notes());
    }

    [Fact]
    public void AShownPanelWhoseReloadedClassFailsToBindTakesTheNextGoodOneInPlace()
    {
        _game.Open("NotePanel", "first");
        Notes();
        Edit("Lua/UI/NotePanel/NotePanel.lua", Panel("v2").Replace("note(\"new\")", "error('new fails')"));
        // The module loaded; its panel could not take it, which the log says.
        Assert.Equal([new ReloadedModule("NotePanel", 1, 0)], ModuleReloader.Reload("UI/NotePanel/NotePanel"));
        Assert.Equal("destroyed v1", Notes());
        Assert.Null(_game.UI.GetPanel("NotePanel")!.luaThis);

        Edit("Lua/UI/NotePanel/NotePanel.lua", Panel("v3"));
        Assert.Equal([new ReloadedModule("NotePanel", 1, 0)], ModuleReloader.Reload("UI/NotePanel/NotePanel"));
        Assert.Equal("new v3,data first v3,show v3", Notes());
    }

    [Fact]
    public void AReloadThatFailsKeepsTheShownInstanceAndReportsTheModulesOwnTraceback()
    {
        _game.Open("NotePanel", "first");
        Notes();
        Edit("Lua/UI/NotePanel/NotePanel.lua", "local t = {}\nerror('broken panel')\nreturn t");
        var e = Assert.Throws<ScriptException>(() => ModuleReloader.Reload("UI/NotePanel/NotePanel"));
        Assert.Contains("broken panel", e.Message);
        Assert.Contains("stack traceback:", e.Message);
        Assert.Equal(1, e.Message.Split("stack traceback:").Length - 1);
        Assert.DoesNotContain("reload", e.Message);
        Click();
        Assert.Equal("click v1", Notes());
    }

    [Fact]
    public void AModuleIsRequiredAgainAndOneThatFailsToLoadKeepsItsLastGoodCopy()
    {
        Assert.Empty(ModuleReloader.Reload("Test/Value")); // not required yet: nothing to reload
        Assert.Equal(1L, _game.Eval("return require('Test/Value').v"));

        Edit("Lua/Test/Value.lua", "return { v = 2 }");
        Assert.Equal([new ReloadedModule("Test/Value", 0, 0)], ModuleReloader.Reload("Test/Value"));
        Assert.Equal(2L, _game.Eval("return require('Test/Value').v"));

        Edit("Lua/Test/Value.lua", "error('broken while loading')");
        var e = Assert.Throws<ScriptException>(() => ModuleReloader.Reload("Test/Value"));
        Assert.Contains("broken while loading", e.Message);
        Assert.Equal(2L, _game.Eval("return require('Test/Value').v"));
    }

    [Fact]
    public void ARewrittenBundleIsLetGoOfWithItsCachedAssetsUnlessSomethingCountsIt()
    {
        const string Name = "ui/common/white_png.assetbundle", Asset = "UI/Common/white.png";
        var resources = ResourceManager.Instance!;
        resources.AddAssetBundleCache(Name, Bundle.LoadFromFile(Path.Combine(Install, "Bundles", Name), BundleIndex.PrefixLength));
        resources.AddAssetCache(Asset, new object());
        resources.IncreaseReferenceCount(Name);

        Assert.StartsWith("in use (1 reference), so it cannot be reloaded", BundleReloader.Reload(Name));
        Assert.True(resources.IsAssetBundleLoaded(Name) && resources.IsAssetLoaded(Asset));

        resources.DecreaseReferenceCount(Name);
        Assert.StartsWith("let go of; the next load of its assets takes the new build", BundleReloader.Reload(Name));
        Assert.False(resources.IsAssetBundleLoaded(Name));
        Assert.False(resources.IsAssetLoaded(Asset));
        Assert.StartsWith("the next load of its assets takes the new build", BundleReloader.Reload(Name));
    }
}
