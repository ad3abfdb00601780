using GameShell.Engine.Core;
using GameShell.Engine.UI;
using GameShell.Resources;
using GameShell.Scene;
using GameShell.UI;

namespace GameShell.Shell.Tests.UI;

public sealed class UIManagerTests : IDisposable
{
    private readonly UiGame _game = new();

    public void Dispose() => _game.Dispose();

    private UIManager UI => _game.UI;

    [Fact]
    public void Init_copies_the_root_template_once_and_finds_its_parts()
    {
        var root = UI.cameraObject!;

        UI.Init();

        Assert.Same(root, UI.cameraObject);
        Assert.Equal("UICamera", root.Name);
        Assert.NotNull(UI.camera);
        Assert.Same(root.Node.Find("Canvas/RootSafeArea"), UI.root);
        Assert.Same(root.Node.Find("Canvas/Fringe"), UI.fringeTrans);
        Assert.Equal("Block", UI.blockTrans!.Name);
        Assert.Same(UI.eventSystem, EventSystem.Current);
        Assert.NotNull(UI.graphicRaycaster);
        Assert.True(ObjectPoolManager.Instance!.IsExistPool("BlackPool"));
        Assert.True(ObjectPoolManager.Instance!.IsExistPool("BlackTransparentPool"));
        Assert.False(UI.block);
        UI.block = true;
        Assert.True(UI.block && UI.blockTrans.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("", "can't find the UICamera!")]
    [InlineData("camera", "can't find the EventSystem!")]
    [InlineData("camera events", "can't find the GraphicRaycaster!")]
    public void Init_adopts_an_object_named_UICamera_and_names_what_it_lacks(string parts, string error)
    {
        UI.Dispose();
        _game.Step();
        var adopted = new SceneObject("UICamera");
        if (parts.Contains("camera")) adopted.AddComponent<UiCamera>();
        if (parts.Contains("events")) adopted.AddComponent<EventSystem>();

        var e = Assert.Throws<InvalidOperationException>(UI.Init);

        Assert.Equal(error, e.Message);
        Assert.Same(adopted, UI.cameraObject);
        Assert.True(UIManager.isInit);
    }

    [Fact]
    public void Init_without_the_root_template_fails()
    {
        _game.Dispose();
        using var install = new InstallCopy("cameras/uicamera_tmpl.assetbundle");
        using var game = new UiGame(installDirectory: install.Directory, initUi: false);

        var e = Assert.Throws<InvalidOperationException>(() => game.UI.Init());

        Assert.Equal("can't find the UIRoot tmpl!", e.Message);
    }

    [Theory]
    [InlineData("ShopPanel", "UI/ShopPanel/ShopPanel.tmpl")]
    [InlineData("BagPanel_Item", "UI/BagPanel/BagPanel_Item.tmpl")]
    [InlineData("Bag-Panel_Item", "UI/Bag/Bag-Panel_Item.tmpl")]
    [InlineData("BagPanel_Item_Extra", "UI/BagPanel/BagPanel_Item_Extra.tmpl")]
    public void Panel_paths_take_the_folder_before_the_first_dash_else_the_first_underscore(string name, string path) =>
        Assert.Equal(path, UI.GetPanelPath(name));

    [Fact]
    public void A_second_load_within_two_seconds_is_dropped_and_one_after_starts_even_while_the_first_loads()
    {
        Assert.Null(UI.ShowPanel("ShopPanel", 1));
        _game.Step(1, 1.9f);
        Assert.Null(UI.ShowPanel("ShopPanel", 2));
        Assert.Null(UI.GetPanel("ShopPanel"));
        _game.Step(1, 0.2f);
        Assert.Null(UI.ShowPanel("ShopPanel", 3));

        _game.StepUntil(() => UI._allpanels!.Count(p => p.Name == "ShopPanel") == 2);

        Assert.Contains("ShopPanel.SetData(1)", _game.Calls());
        Assert.Equal(2, UI._allpanels!.Count(p => p.Name == "ShopPanel"));
        Assert.Same(UI.GetPanel("ShopPanel"), UI.ShowPanel("ShopPanel", 4));
    }

    [Fact]
    public void Counter_orders_step_by_six_and_restart_at_100_past_32767()
    {
        var shop = _game.Open("ShopPanel");
        var bag = _game.Open("BagPanel");
        var plain = _game.Open("PlainPanel");
        Assert.Equal([106, 112, 118], new[] { shop.sortingOrder, bag.sortingOrder, plain.sortingOrder });

        UI.ShowPanel("ShopPanel", null);
        Assert.Equal(124, shop.sortingOrder);
        Assert.Equal(UI.root!.ChildCount - 1, shop.Node.GetSiblingIndex());

        UI.sortingOrder = 32760;
        UI.ShowPanel("BagPanel", null);
        UI.ShowPanel("PlainPanel", null);
        UI.ShowPanel("ShopPanel", null);
        Assert.Equal([32766, 100, 106], new[] { bag.sortingOrder, plain.sortingOrder, shop.sortingOrder });
        Assert.True(shop.GetComponent<Canvas>()!.OverrideSorting);
    }

    [Fact]
    public void A_rule_order_is_kept_without_moving_the_counter_and_the_sibling_index_is_the_counter()
    {
        PanelRules.Init();
        _game.Run("require('Defines/PanelRules').orders.BagPanel = 500");
        _game.Open("ShopPanel");
        UI.sortingOrder = 1;

        var bag = _game.Open("BagPanel");

        Assert.Equal(500, bag.sortingOrder);
        Assert.Equal(1, UI.sortingOrder);
        Assert.Equal(1, bag.Node.GetSiblingIndex());
        Assert.Equal(7, _game.Open("PlainPanel").sortingOrder);
    }

    [Fact]
    public void A_node_already_under_the_root_is_attached_at_once()
    {
        var placed = new SceneObject("PlainPanel", new RectNode());
        placed.Node.SetParent(UI.root, false);
        placed.SetActive(false);

        Assert.Null(UI.ShowPanel("PlainPanel", null));

        var panel = UI.GetPanel("PlainPanel");
        Assert.NotNull(panel);
        Assert.Same(placed, panel.SceneObject);
        Assert.True(placed.ActiveInHierarchy);
        Assert.Equal("PlainPanel.load,PlainPanel.new", _game.Calls());
    }

    [Fact]
    public void A_panel_the_rules_refuse_is_neither_loaded_nor_throttled()
    {
        PanelRules.Init();
        _game.Run("require('Defines/PanelRules').closed.ShopPanel = true");

        Assert.Null(UI.ShowPanel("ShopPanel", null));
        _game.Step(10);

        Assert.Null(UI.GetPanel("ShopPanel"));
        Assert.Empty(UI.openTimeDict);
        Assert.False(ResourceManager.Instance!.IsAssetLoaded("UI/ShopPanel/ShopPanel.tmpl"));
        Assert.DoesNotContain("ShopPanel", _game.Calls());
    }

    [Fact]
    public void A_panel_with_an_underscore_opens_only_under_its_registered_parent()
    {
        UI.ShowPanel("BagPanel_Item", null);
        _game.StepUntil(() => _game.Errors.Count > 0);

        Assert.Contains("打开BagPanel_Item之前, 需先打开父面板BagPanel", _game.Errors[0]);
        Assert.Null(SceneObject.Find("BagPanel_Item"));
        Assert.Null(UI.GetPanel("BagPanel_Item"));

        var bag = _game.Open("BagPanel");
        _game.Step(1, 2f);
        var item = _game.Open("BagPanel_Item");

        Assert.Same(bag.Node, item.Node.Parent);
        Assert.Equal(new[] { "BagPanel", "BagPanel_Item" }, UI._allpanels!.Select(p => p.Name));
    }

    [Fact]
    public void A_template_that_fails_to_load_is_reported()
    {
        _game.Dispose();
        using var install = new InstallCopy("ui/plainpanel/plainpanel_tmpl.assetbundle");
        using var game = new UiGame(installDirectory: install.Directory);

        game.UI.ShowPanel("PlainPanel", null);
        game.StepUntil(() => game.Errors.Any(e => e.Contains("皮肤加载异常：PlainPanel")));

        Assert.Null(game.UI.GetPanel("PlainPanel"));
    }

    [Fact]
    public void The_last_panel_is_the_visible_one_with_the_highest_order_but_never_DebugPanel()
    {
        Assert.Equal("", UI.GetLastPanelName());
        PanelRules.Init();
        var shop = _game.Open("ShopPanel");
        var bag = _game.Open("BagPanel");
        _game.Open("DebugPanel");
        Assert.Equal("BagPanel", UI.GetLastPanelName());

        UI.HidePanel("BagPanel");
        Assert.Equal("ShopPanel", UI.GetLastPanelName());

        _game.Run("require('Defines/PanelRules').orders.BagPanel = 106");
        UI.ShowPanel("BagPanel", null);
        Assert.Equal(shop.sortingOrder, bag.sortingOrder);
        Assert.Equal("ShopPanel", UI.GetLastPanelName());

        UI.HideAllPanel();
        Assert.Equal("ShopPanel", UI.GetLastPanelName());
    }

    [Fact]
    public void Hiding_all_runs_from_the_newest_panel_and_resetting_all_from_the_oldest()
    {
        _game.Open("ShopPanel");
        _game.Open("BagPanel");
        _game.Calls();

        UI.HideAllPanel();
        UI.ResetAllPanel();

        Assert.Equal("BagPanel.Hide,ShopPanel.Hide,ShopPanel.OnReset,BagPanel.OnReset", _game.Calls());
        Assert.False(UI.IsShow("ShopPanel"));
        Assert.False(UI.IsShow("NoPanel"));
        Assert.Same(UI.GetPanel("BagPanel"), UI.HidePanel("BagPanel"));
        Assert.Null(UI.HidePanel("NoPanel"));
    }

    [Fact]
    public void Destroying_a_panel_removes_it_and_lets_its_module_load_afresh()
    {
        PanelRules.Init();
        Assert.False(UI.DestroyPanel("ShopPanel"));
        var shop = _game.Open("ShopPanel");
        _game.Calls();

        Assert.True(UI.DestroyPanel("ShopPanel"));
        _game.Step();

        Assert.True(shop.SceneObject.IsDestroyed);
        Assert.Null(UI.GetPanel("ShopPanel"));
        Assert.Equal("Mutex(ShopPanel,2),ShopPanel.OnDestory", _game.Calls());
        Assert.False(UI.DestroyPanel("ShopPanel"));
        _game.Step(1, 2f);
        _game.Open("ShopPanel");
        Assert.StartsWith("ShopPanel.load,ShopPanel.new", _game.Calls());
    }

    [Fact]
    public void Unloading_untagged_bundles_drops_only_dependencies_named_notag()
    {
        var resources = ResourceManager.Instance!;
        _game.Open("ShopPanel");
        Assert.True(resources.IsAssetBundleLoaded("ui/common/notag_frame_png.assetbundle"));

        UI.UnloadNoTags("ShopPanel");

        Assert.False(resources.IsAssetBundleLoaded("ui/common/notag_frame_png.assetbundle"));
        Assert.True(resources.IsAssetBundleLoaded("ui/common/white_png.assetbundle"));
    }

    [Fact]
    public void Unloading_untagged_bundles_without_a_manifest_does_nothing()
    {
        _game.Open("ShopPanel");
        var resources = ResourceManager.Instance!;
        var manifest = resources.manifest;
        resources.manifest = null;

        UI.UnloadNoTags("ShopPanel");

        resources.manifest = manifest;
        Assert.True(resources.IsAssetBundleLoaded("ui/common/notag_frame_png.assetbundle"));
    }

    [Fact]
    public void Dispose_hides_every_panel_and_Init_builds_a_new_root()
    {
        var oldRoot = UI.cameraObject!;
        _game.Open("ShopPanel");
        _game.Calls();

        UI.Dispose();
        _game.Step();

        Assert.Equal("ShopPanel.Hide", _game.Calls().Split(',')[0]);
        Assert.True(oldRoot.IsDestroyed);
        Assert.Null(UI._allpanels);
        Assert.Equal(100, UI.sortingOrder);
        Assert.Null(UI.GetPanel("ShopPanel"));
        UI.Init();
        Assert.NotSame(oldRoot, UI.cameraObject);
        Assert.Equal(106, _game.Open("ShopPanel").sortingOrder);
    }

    [Fact]
    public void The_safe_area_is_empty_and_panel_adaptation_does_nothing()
    {
        Assert.Equal(new GameShell.Engine.Math.Rect(0, 0, 0, 0), SafeAreaUtils.GetEdge());
        PanelAdapt.Init();
    }
}
