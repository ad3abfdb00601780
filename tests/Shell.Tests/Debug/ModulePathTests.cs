using GameShell.Debug;

namespace GameShell.Shell.Tests.Debug;

public sealed class ModulePathTests
{
    [Theory]
    [InlineData("/home/dev/game/Lua/Dev/Probe.lua", "Dev/Probe")]
    [InlineData(@"C:\Users\dev\game\Lua\Core\Entrance.lua", "Core/Entrance")]
    [InlineData("/work/Lua/tools/Lua/UI/LoginPanel/LoginPanel.lua", "UI/LoginPanel/LoginPanel")] // the innermost Lua folder
    [InlineData("Lua/Main.lua", "Main")]
    [InlineData("/home/dev/game/Scripts/Main.lua", null)] // no Lua folder
    [InlineData("/home/dev/game/Lua/readme.md", null)]
    [InlineData("/home/dev/game/Lua/.lua", null)]
    public void AClientPathMeetsItsModuleByThePathUnderLua(string path, string? module) =>
        Assert.Equal(module, ModulePath.FromClientPath(path));

    [Theory]
    [InlineData("@Core/Entrance", "Core/Entrance")]
    [InlineData("@LoginPanel", "UI/LoginPanel/LoginPanel")] // panel modules live in their panel's folder
    [InlineData("@Shop-BuyPanel_Tip", "UI/Shop/Shop-BuyPanel_Tip")]
    [InlineData("@UI/LoginPanel/LoginPanel", "UI/LoginPanel/LoginPanel")]
    [InlineData("@proto/all.bytes", null)]
    [InlineData("=binding", null)]
    [InlineData("return 1", null)]
    public void AChunkNameMeetsItsModuleByTheFileTheBundleHoldsItIn(string chunk, string? module) =>
        Assert.Equal(module, ModulePath.FromChunkName(chunk));

    [Theory]
    [InlineData("3", new long[] { 3 }, new long[] { 2, 4 })]
    [InlineData("==3", new long[] { 3 }, new long[] { 4 })]
    [InlineData(">= 3", new long[] { 3, 9 }, new long[] { 2 })]
    [InlineData(">3", new long[] { 4 }, new long[] { 3 })]
    [InlineData("<3", new long[] { 1, 2 }, new long[] { 3 })]
    [InlineData("<=3", new long[] { 3 }, new long[] { 4 })]
    [InlineData("%3", new long[] { 3, 6 }, new long[] { 1, 4 })]
    public void HitConditionsAllowTheHitsTheySay(string text, long[] allowed, long[] refused)
    {
        var condition = HitCondition.Parse(text, out var error)!;
        Assert.Null(error);
        Assert.All(allowed, h => Assert.True(condition.Allows(h), $"{text} refuses hit {h}"));
        Assert.All(refused, h => Assert.False(condition.Allows(h), $"{text} allows hit {h}"));
    }

    [Theory]
    [InlineData("often")]
    [InlineData("%0")]
    [InlineData(">=-1")]
    [InlineData("")]
    public void AHitConditionThatIsNoCountIsRefusedWithTheReason(string text)
    {
        Assert.Null(HitCondition.Parse(text, out var error));
        Assert.Contains("hit condition", error);
    }
}
