/*
 * Checks that PanelRules answers from the Lua module Defines/PanelRules once Init has run, and
 * from fixed defaults before Init and after Dispose. Tests alter the module by script first, then
 * query it through PanelRules or through the UI manager. Since isInit and the queries are static,
 * a test must set up the state it relies on.
 */
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class PanelRulesTests : IDisposable
{
    private readonly UiGame _game = new();

    public void Dispose() => _game.Dispose();

    private static (bool, int, bool) Answers(string name) => (PanelRules.IsOpen(name), PanelRules.GetOrder(name), PanelRules.CanDestroy(name));

    [Fact]
    public void Without_loaded_rules_every_panel_opens_unordered_and_destroyable()
    {
        // The module is changed before Init, which shows that the defaults below do not come from
        // reading it. The later Init finds the same values because require returns the cached
        // table.
        _game.Run("local r = require('Defines/PanelRules'); r.closed.ShopPanel = true; r.orders.ShopPanel = 9; r.destroyable.ShopPanel = false");

        Assert.Equal((true, -1, true), Answers("ShopPanel"));
        // Without rules this call does nothing, so the script records no Mutex entry.
        PanelRules.MutexPanel("ShopPanel", 1);
        Assert.Equal("", _game.Calls());

        PanelRules.Init();
        Assert.Equal((false, 9, false), Answers("ShopPanel"));
        Assert.Equal((true, -1, true), Answers("BagPanel"));
        PanelRules.MutexPanel("ShopPanel", 7);
        Assert.Equal("Mutex(ShopPanel,7)", _game.Calls());

        PanelRules.Dispose();
        Assert.False(PanelRules.isInit);
        Assert.Equal((true, -1, true), Answers("ShopPanel"));

        PanelRules.Init();
        Assert.Equal((false, 9, false), Answers("ShopPanel"));
    }

    [Fact]
    public void A_rule_missing_from_the_module_fails_the_query_that_needs_it()
    {
        // Replaces the cached module, so require yields a table that has IsOpen alone. Init
        // accepts it; the gap shows only when GetOrder is asked, and the exception names the
        // missing function.
        _game.Run("package.loaded['Defines/PanelRules'] = { IsOpen = function(name) return name ~= 'ShopPanel' end }");
        PanelRules.Init();

        Assert.False(PanelRules.IsOpen("ShopPanel"));
        var e = Assert.Throws<InvalidOperationException>(() => PanelRules.GetOrder("ShopPanel"));
        Assert.Contains("GetOrder", e.Message);
    }

    [Fact]
    public void A_script_error_inside_a_rule_reaches_the_caller()
    {
        _game.Run("require('Defines/PanelRules').IsOpen = function(name) error('no rules for ' .. name) end");
        PanelRules.Init();

        // ShowPanel asks the rules on its way, and the Lua error passes through it instead of
        // counting as a yes or no.
        var e = Assert.ThrowsAny<Exception>(() => _game.UI.ShowPanel("ShopPanel", null));
        Assert.Contains("no rules for ShopPanel", e.Message);
    }

    [Fact]
    public void Scripts_reach_the_rules_and_the_manager_forwards_mutual_exclusion()
    {
        _game.Run("PanelRules.Init()");
        Assert.True(PanelRules.isInit);

        _game.Run("UIManager.Instance:MutexPanel('BagPanel', 3)");

        Assert.Equal("Mutex(BagPanel,3)", _game.Calls());
    }
}
