using System.Text;
using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder.Tests;

public sealed class NamingRuleTests
{
    [Theory]
    [InlineData("Assets/Arts/BundleResources/UI/Login Bg.png", "ui/loginbg_png.assetbundle")]
    [InlineData("UI/Login Bg.png", "ui/loginbg_png.assetbundle")]
    [InlineData("scripts", "scripts.assetbundle")]
    [InlineData("Assets/Other/x.png", "assets/other/x_png.assetbundle")]
    [InlineData("ui/icon/goods/goods", "ui/icon/goods/goods.assetbundle")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void BundleFileNameOfAnAssetPath(string? path, string? expected) =>
        Assert.Equal(expected, BundleNames.AssetBundlePathToAssetBundleName(path));

    [Theory]
    [InlineData("Assets/Arts/BundleResources/UI/a.png", "UI/a.png")]
    [InlineData("Assets/Arts/Textures/UI/a.png", "Assets/Arts/Textures/UI/a.png")]
    public void PackagePathDropsOnlyTheWholeAuthoringRoot(string assetsPath, string packagePath)
    {
        Assert.Equal(packagePath, BundleNames.AssetsPathToPackagePath(assetsPath));
        if (assetsPath.StartsWith(BundleNames.AssetsDir)) Assert.Equal(assetsPath, BundleNames.PackagePathToAssetsPath(packagePath));
    }

    [Theory]
    [InlineData("Core/Entrance.lua", "Assets/Scripts/Lua/Scripts/Core/Entrance.lua.txt")]
    [InlineData("UI/LoginPanel/LoginPanel.lua", "Assets/Scripts/Lua/Scripts/UI/LoginPanel/LoginPanel.lua.txt")]
    [InlineData("proto/all.bytes", "Assets/Scripts/Lua/Scripts/proto/all.bytes")]
    public void ScriptFilesBecomeTheAssetsTheLoaderAsksFor(string file, string asset) =>
        Assert.Equal(asset, ScriptNames.AssetName(ScriptNames.ModuleKey(file)));

    [Theory]
    [InlineData("LoginPanel", "UI/LoginPanel/LoginPanel")]
    [InlineData("BagPanel_Item", "UI/BagPanel/BagPanel_Item")]
    [InlineData("Shop-BuyPanel_Tip", "UI/Shop/Shop-BuyPanel_Tip")]
    [InlineData("UI/Common/TipPanel", null)]
    [InlineData("Main", null)]
    public void PanelModulesLiveInTheFolderTheirNameGives(string module, string? key) =>
        Assert.Equal(key, ScriptNames.BarePanelKey(module));

    [Theory]
    [InlineData("UI/LoginPanel/LoginPanel", "UI/LoginPanel/LoginPanel|LoginPanel")]
    [InlineData("UI/Shop/Shop-BuyPanel_Tip", "UI/Shop/Shop-BuyPanel_Tip|Shop-BuyPanel_Tip")]
    [InlineData("UI/Bag/BagPanel_Item", "UI/Bag/BagPanel_Item")]
    [InlineData("Core/Entrance", "Core/Entrance")]
    [InlineData("proto/all.bytes", "proto/all.bytes")]
    public void AModuleIsRequiredByItsKeyAndAPanelAlsoByItsBareName(string key, string names) =>
        Assert.Equal(names.Split('|'), ScriptNames.RequireNames(key));

    [Fact]
    public void AMisplacedPanelModuleIsBuiltWithAWarning()
    {
        using var folder = new SourceFolder().Write("Lua/Core/Entrance.lua", "return 1").Write("Lua/UI/Bag/BagPanel_Item.lua", "return 1");
        var run = folder.Build();
        Assert.Equal(0, run.Code);
        Assert.Contains("warning: Lua/UI/Bag/BagPanel_Item.lua: require(\"BagPanel_Item\") looks for UI/BagPanel/BagPanel_Item", run.Out);
    }

    [Theory]
    [InlineData("a=b=c\na=x", "a", "b=c")]
    [InlineData(" asset_cache_include = ui/common|fonts \r\n", "asset_cache_include", "ui/common|fonts")]
    [InlineData("=v", "", "v")]
    [InlineData("k=line\\nbreak", "k", "line\nbreak")]
    [InlineData("no equals\n   \nk=1", "k", "1")]
    public void ConfigLinesAreKeyEqualsValue(string text, string key, string value)
    {
        var config = ConfigFile.Parse(text);
        Assert.Equal(value, config[key]);
        Assert.Single(config);
    }

    [Fact]
    public void XorWithTheSameKeyRestoresTheBytes()
    {
        var plain = Encoding.ASCII.GetBytes("0123456789abcdefXYZ");
        var key = "K3RP7QW1ZB5TJD9H";
        var once = XorCipher.Apply((byte[])plain.Clone(), key);
        Assert.Equal(once[0] ^ plain[0], once[16] ^ plain[16]); // byte 16 reuses key byte 0
        Assert.Equal(plain, XorCipher.Apply(once, key));
        Assert.Empty(XorCipher.Apply([], ""));
        Assert.Throws<ArgumentException>(() => XorCipher.Apply([1], ""));
    }
}
