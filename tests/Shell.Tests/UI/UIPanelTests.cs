using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.UI;
using GameShell.Script;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class UIPanelTests : IDisposable
{
    private readonly UiGame _game = new();

    public void Dispose() => _game.Dispose();

    private UIManager UI => _game.UI;

    private UIPanel Attach(string name)
    {
        var o = new SceneObject(name, new RectNode());
        o.Node.SetParent(UI.root, false);
        return o.AddComponent<UIPanel>();
    }

    [Fact]
    public void A_copy_named_with_Clone_binds_the_module_of_its_plain_name()
    {
        var panel = Attach("ShopPanel(Clone)");

        Assert.Equal("ShopPanel", panel.Name);
        Assert.NotNull(panel.luaThis);
        Assert.Same(panel.Node, panel.luaThis!.Get<Node>("node"));
        Assert.True((bool)_game.Eval("return require('ShopPanel').Instance == nil")! == false);
        Assert.NotNull(panel.GetComponent<Canvas>());
        Assert.NotNull(panel.GetComponent<UiRaycaster>());
        Assert.Equal("ShopPanel.load,ShopPanel.new", _game.Calls());
    }

    [Fact]
    public void A_template_carrying_the_panel_binds_while_it_is_copied()
    {
        var bag = _game.Open("BagPanel");

        Assert.Equal("BagPanel", bag.Name);
        Assert.Single(bag.SceneObject.GetComponents<UIPanel>());
        Assert.StartsWith("BagPanel.load,BagPanel.new", _game.Calls());
    }

    [Fact]
    public void Script_methods_receive_show_hide_data_reset_and_frame_time()
    {
        PanelRules.Init();
        var shop = _game.Open("ShopPanel", "gold");
        _game.Calls();

        shop.Hide();
        Assert.False(shop.visible);
        shop.Show();
        shop.SetData(3);
        shop.OnReset();
        _game.Step(1, 0.05f);

        Assert.Equal("Mutex(ShopPanel,2),ShopPanel.Hide,ShopPanel.Show,ShopPanel.SetData(3),ShopPanel.OnReset", _game.Calls());
        Assert.True(shop.visible && shop.lua_visible);
        Assert.Equal(0.05, shop.luaThis!.Get<double>("seconds"), 5);
        Assert.True(shop.luaThis.Get<int>("updates") > 0);
    }

    [Fact]
    public void Without_script_methods_showing_and_hiding_switch_the_node()
    {
        var plain = _game.Open("PlainPanel");
        Assert.True(plain.SceneObject.ActiveSelf);

        plain.Hide();
        Assert.False(plain.SceneObject.ActiveSelf);
        plain.Show();
        Assert.True(plain.SceneObject.ActiveSelf);
        plain.SetData(1);
        plain.OnReset();
        plain.Hide(true);
        _game.Step();

        Assert.True(plain.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Visibility_is_written_only_on_an_unbound_panel()
    {
        var shop = _game.Open("ShopPanel");
        shop.visible = false;
        Assert.Contains(_game.Errors, e => e.Contains("请使用Show/Hide"));
        Assert.True(shop.SceneObject.ActiveSelf);

        var empty = _game.Open("EmptyPanel");
        Assert.Null(empty.luaThis);
        Assert.True(empty.visible);
        empty.visible = false;
        Assert.False(empty.visible);
        Assert.False(empty.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_module_that_cannot_be_required_leaves_the_panel_unbound_and_is_logged()
    {
        var panel = Attach("NoSuchPanel");

        Assert.Null(panel.luaThis);
        Assert.Contains(_game.Messages, e => e.Contains("NoSuchPanel"));
    }

    [Fact]
    public void Sorting_goes_to_the_panel_canvas()
    {
        var panel = Attach("PlainPanel");
        var canvas = panel.GetComponent<Canvas>()!;

        panel.sortingOrder = 42;
        panel.sortingLayerName = "Top";

        Assert.True(canvas.OverrideSorting);
        Assert.Equal((42, "Top"), (canvas.SortingOrder, canvas.SortingLayerName));
        Assert.Equal((42, "Top"), (panel.sortingOrder, panel.sortingLayerName));
    }

    [Fact]
    public void A_sub_panel_in_the_template_is_bound_and_shown_above_its_parent_each_time()
    {
        var mail = _game.Open("MailPanel");
        _game.Calls();

        mail.ShowSubpanel("MailPanel_Detail", 7);
        var detail = mail.GetSubPanel("MailPanel_Detail")!;
        Assert.Equal("MailPanel_Detail.load,MailPanel_Detail.new,MailPanel_Detail.SetData(7),MailPanel_Detail.Show", _game.Calls());
        Assert.Equal(mail.sortingOrder + 1, detail.sortingOrder);
        Assert.True((bool)_game.Eval("return require('MailPanel_Detail').Instance.parent == require('MailPanel').Instance")!);
        Assert.True(mail.IsShow("MailPanel_Detail"));

        UI.ShowPanel("MailPanel", null);
        mail.ShowSubpanel("MailPanel_Detail", 8);
        Assert.EndsWith("MailPanel_Detail.SetData(8),MailPanel_Detail.Show", _game.Calls());
        Assert.Equal(mail.sortingOrder + 1, detail.sortingOrder);
        Assert.Single(mail.subpanels);

        mail.UpdateSubpanel("MailPanel_Detail", 9);
        mail.UpdateSubpanel("NoSuchPanel", 9);
        mail.HideSubpanel("MailPanel_Detail");
        Assert.Equal("MailPanel_Detail.SetData(9),MailPanel_Detail.Hide", _game.Calls());
        Assert.False(mail.IsShow("MailPanel_Detail"));
        Assert.False(mail.IsShow("NoSuchPanel"));
    }

    [Fact]
    public void A_sub_panel_asked_for_under_a_hidden_parent_binds_and_shows_above_it_when_the_parent_shows()
    {
        var mail = _game.Open("MailPanel");
        int order = mail.sortingOrder;
        PanelRules.Init();
        mail.Hide();
        _game.Calls();

        _game.Run("UIManager.Instance:GetPanel('MailPanel'):ShowSubpanel('MailPanel_Detail', 5)");
        var detail = mail.GetSubPanel("MailPanel_Detail")!;
        Assert.Null(detail.luaThis);
        Assert.Equal("", _game.Calls());

        _game.Run("UIManager.Instance:ShowPanel('MailPanel', nil)");

        Assert.NotNull(detail.luaThis);
        // Shown again, the parent has a new, higher order; its sub-panel is placed above that one.
        Assert.True(mail.sortingOrder > order);
        Assert.Equal(mail.sortingOrder + 1, detail.sortingOrder);
        Assert.Contains("MailPanel_Detail.new,MailPanel_Detail.SetData(5),MailPanel_Detail.Show", _game.Calls());
        Assert.True((bool)_game.Eval("return require('MailPanel_Detail').Instance.parent == require('MailPanel').Instance")!);
        // Hiding a sub-panel is no top-level disable: the rules hear nothing of it.
        detail.Hide();
        Assert.DoesNotContain("Mutex(MailPanel_Detail", _game.Calls());
    }

    [Fact]
    public void A_sub_panel_without_a_node_is_loaded_placed_under_its_parent_and_shown()
    {
        var bag = _game.Open("BagPanel");

        bag.ShowSubpanel("BagPanel_Item", "sword");
        _game.StepUntil(() => bag.GetSubPanel("BagPanel_Item") != null);

        var item = bag.GetSubPanel("BagPanel_Item")!;
        Assert.Same(bag.Node, item.Node.Parent);
        Assert.Equal(GameShell.Engine.Math.Vector2.zero, ((RectNode)item.Node).AnchoredPosition);
        Assert.Equal(bag.sortingOrder + 1, item.sortingOrder);
        Assert.EndsWith("BagPanel_Item.SetData(sword),BagPanel_Item.Show", _game.Calls());
        Assert.Null(UI.GetPanel("BagPanel_Item"));
    }

    [Fact]
    public void Destroying_a_panel_forgets_its_module_and_its_sub_panels_modules()
    {
        var mail = _game.Open("MailPanel");
        mail.ShowSubpanel("MailPanel_Detail", 1);
        _game.Calls();

        UI.DestroyPanel("MailPanel");
        _game.Step();

        Assert.Empty(mail.subpanels);
        Assert.StartsWith("MailPanel_Detail.Hide", _game.Calls());
        Assert.True((bool)_game.Eval("return package.loaded['MailPanel'] == nil and package.loaded['MailPanel_Detail'] == nil")!);
        _game.Run("require 'MailPanel_Detail'");
        Assert.Equal("MailPanel_Detail.load", _game.Calls());
    }

    [Fact]
    public void While_the_application_quits_a_destroyed_panel_does_not_call_its_script()
    {
        _game.Open("ShopPanel");
        _game.Calls();
        Global.isApplicationQuit = true;

        UI.DestroyPanel("ShopPanel");
        _game.Step();
        Global.isApplicationQuit = false;

        Assert.DoesNotContain("OnDestory", _game.Calls());
    }

    [Fact]
    public void Child_components_are_found_or_added_by_path_or_node()
    {
        var shop = _game.Open("ShopPanel");

        var image = shop.GetComponent<Image>("Frame/Icon");
        var label = shop.GetComponent<Label>(shop.Node.Find("Frame/Icon"));

        Assert.Same(shop.Node.Find("Frame/Icon")!.SceneObject.GetComponent<Image>(), image);
        Assert.Same(label, shop.Node.Find("Frame/Icon")!.SceneObject.GetComponent<Label>());
        Assert.Null(shop.GetComponent<Image>("Missing"));
    }

    [Fact]
    public void Scripts_drive_panels_through_the_manager()
    {
        _game.Run("UIManager.Instance:ShowPanel('ShopPanel', 'from lua')");
        _game.StepUntil(() => UI.GetPanel("ShopPanel") != null);

        var visible = _game.Eval("local p = UIManager.Instance:GetPanel('ShopPanel'); p:Hide(); return UIManager.Instance:IsShow('ShopPanel')");
        var order = _game.Eval("return UIManager.Instance:GetPanel('ShopPanel').sortingOrder");

        Assert.Equal(false, visible);
        Assert.Equal(106L, order);
        Assert.Contains("ShopPanel.SetData(from lua)", _game.Calls());
    }
}
