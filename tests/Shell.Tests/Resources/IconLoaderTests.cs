/*
 * Exercises IconLoader, which opens icon atlases chosen by configuration, takes sprites from them,
 * and also loads sprite holders and skeletal figures. Its state is static, so it is reset before
 * and after each test. Build packs the bundles and initialises the manager; RunInit then steps the
 * game until the Init coroutine ends. Icons need both calls in that order, while holders and
 * figures need only Build. Holder and figure loads can take several frames, so tests step until
 * the result shows.
 */
using GameShell.Engine.Animation;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

public sealed class IconLoaderTests : IDisposable
{
    private readonly ResourceGame _game = new();

    public IconLoaderTests()
    {
        // Destory closes the atlases but leaves isInit as it was, so the flag has to be cleared
        // separately.
        IconLoader.Destory();
        IconLoader.isInit = false;
    }

    public void Dispose()
    {
        IconLoader.Destory();
        IconLoader.isInit = false;
        _game.Dispose();
    }

    private void Build(string config = "")
    {
        // The figure template and its picture share the bundle "figures", while the sword holder
        // refers to a picture packed outside that group.
        var source = new BundleSource().Config(config)
            .Picture("Pics/Sword.png").Holder("Holder/Sword.asset", "Pics/Sword.png")
            .Picture("Figures/Hero.png").Figure("Figures/Hero.tmpl", "Figures/Hero.png").Group("figures", "Figures");
        // For "Goods" this makes the bundle "ui/icon/goods/goods" from the folder Icons/Goods,
        // with its assets named under "Assets/Arts/Textures/UI/Icon/Goods/". The bundle name is
        // lower-case, but the asset prefix keeps its case.
        foreach (var atlas in new[] { "Goods", "Emote", "Head" })
            source.Picture($"Icons/{atlas}/1001.png")
                .Atlas($"ui/icon/{atlas.ToLowerInvariant()}/{atlas.ToLowerInvariant()}", $"Assets/Arts/Textures/UI/Icon/{atlas}/", $"Icons/{atlas}");
        source.BuildInto(_game.Install);
        _game.Manager.Init();
    }

    private void RunInit()
    {
        // Starting the task does not finish it: Init goes on over later frames, so the game is
        // stepped until it is done.
        var init = _game.Manager.StartTask(IconLoader.Init());
        _game.StepUntil(() => init.IsDone);
    }

    [Fact]
    public void Without_a_setting_the_three_default_atlases_open_in_order_under_their_names()
    {
        Build();
        var opened = new List<string>();
        // The watcher has to start before Init, or the first atlas request could pass unseen.
        var watch = _game.Manager.StartTask(Watch(opened));

        RunInit();

        Assert.True(IconLoader.isInit);
        Assert.Equal(["Goods", "Emote", "Head"], IconLoader.abDict.Keys);
        Assert.Equal(["ui/icon/goods/goods", "ui/icon/emote/emote", "ui/icon/head/head"], opened);
        Assert.All(IconLoader.abDict.Values, Assert.NotNull);
        watch.Stop();
    }

    // Records each atlas request while it is queued or running: one at a time.
    private System.Collections.IEnumerator Watch(List<string> opened)
    {
        // The loop has no end of its own; the test stops the task once it has checked the names.
        while (true)
        {
            foreach (var name in new[] { "ui/icon/goods/goods", "ui/icon/emote/emote", "ui/icon/head/head" })
                if (_game.Manager.GetAssetBundleAsyncCreater(name) != null && !opened.Contains(name)) opened.Add(name);
            yield return null;
        }
    }

    [Fact]
    public void An_icon_is_taken_from_its_atlas_once_and_atlas_names_are_case_sensitive()
    {
        Build("icon_atlas=Goods\n");
        RunInit();

        var first = IconLoader.Load("Goods/1001");
        // With the atlas unloaded, the second load can only succeed from what the loader kept of
        // the first, which the same-object check confirms.
        IconLoader.abDict["Goods"]!.Unload(true);
        var second = IconLoader.Load("Goods/1001");

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Empty(_game.Errors);
        // The part before the slash selects the atlas by exact case, so "goods" matches no key. By
        // contrast, "Goods/9999" below finds its atlas but no icon, and also gives null.
        Assert.Null(IconLoader.Load("goods/1001"));
        Assert.Contains(_game.Errors, e => e.Contains("ERROR: game_configs未配置:goods"));
        Assert.Null(IconLoader.Load("Goods/9999"));
    }

    [Fact]
    public void Check_init_waits_until_every_atlas_is_open()
    {
        Build();
        var check = _game.Manager.StartTask(IconLoader.CheckInit());
        // No Init is running during these three frames, which shows that CheckInit only waits and
        // does not start the loading itself.
        _game.Step(3);
        Assert.False(check.IsDone);

        RunInit();
        // The waiting task gets one more frame in which to notice that Init has finished.
        _game.Step();

        Assert.True(check.IsDone);
    }

    [Fact]
    public void Destroying_closes_the_atlases_and_later_icons_report_the_missing_atlas()
    {
        Build();
        RunInit();
        Assert.NotNull(IconLoader.Load("Head/1001"));

        IconLoader.Destory();

        // The flag stays true after the atlases are gone, so it tells that Init once completed,
        // not that atlases are open.
        Assert.True(IconLoader.isInit);
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name.StartsWith("ui/icon/", StringComparison.Ordinal));
        Assert.Null(IconLoader.Load("Head/1001"));
        Assert.Contains(_game.Errors, e => e.Contains("ERROR: game_configs未配置:Head"));
    }

    [Fact]
    public void A_holder_shows_its_sprite_unless_the_image_is_gone_by_then()
    {
        Build();
        var shown = new SceneObject("shown", new RectNode()).AddComponent<Image>();
        var gone = new SceneObject("gone", new RectNode()).AddComponent<Image>();

        IconLoader.LoadHolder(shown, "Sword.asset");
        IconLoader.LoadHolder(gone, "Sword.asset");
        // The image is destroyed after its load was requested but before any step, so the sprite
        // would arrive for an image that no longer exists.
        SceneObject.DestroyImmediate(gone.SceneObject);
        _game.StepUntil(() => shown.Sprite != null);

        Assert.Equal(2, shown.Sprite!.Texture.Width);
        Assert.Null(gone.Sprite);
    }

    /// <summary>
    /// An empty name leaves the copy with the template's own name, "Hero". With autoPlay off
    /// nothing plays on track 0, so the expected animation is null.
    /// </summary>
    [Theory]
    [InlineData("", true, "Hero")]
    [InlineData("Champion", false, "Champion")]
    public void A_figure_is_copied_under_its_parent_at_the_origin_and_told_to_the_callback(string name, bool autoPlay, string expectedName)
    {
        Build();
        var parent = new SceneObject("parent", new RectNode());
        // The parent is moved off the origin so that a copy keeping its world position would show
        // a local position other than zero.
        parent.Node.LocalPosition = new Vector3(100, 50, 0);
        var told = new List<(object? Param, SkeletonGraphic? Graphic)>();

        IconLoader.LoadRig(parent.Node, "Figures/Hero.tmpl", "idle", name, true, autoPlay, (p, g) => told.Add((p, g)), "params");
        _game.StepUntil(() => told.Count > 0);

        var copy = Assert.Single(parent.Node.Children).SceneObject;
        Assert.Equal(expectedName, copy.Name);
        Assert.Equal(Vector3.zero, copy.Node.LocalPosition);
        var graphic = copy.GetComponent<SkeletonGraphic>()!;
        Assert.Equal(("params", graphic), Assert.Single(told));
        Assert.True(graphic.StartingLoop);
        Assert.Equal(autoPlay ? "idle" : null, graphic.AnimationState.GetCurrent(0)?.Animation.Name);
    }

    [Fact]
    public void A_figure_for_a_parent_destroyed_meanwhile_is_dropped_without_a_callback()
    {
        Build();
        var parent = new SceneObject("parent", new RectNode());
        bool told = false;

        IconLoader.LoadRig(parent.Node, "Figures/Hero.tmpl", "idle", "", false, true, (_, _) => told = true, null);
        SceneObject.DestroyImmediate(parent);
        // A dropped figure gives no signal to wait for. This later request goes to the same
        // bundle, and waiting for it gives the figure load time to end before the checks.
        var probe = _game.Manager.LoadAssetAsync("Figures/Hero.png", null, null)!;
        _game.StepUntil(() => probe.isDone);

        Assert.False(told);
        Assert.DoesNotContain(_game.Host.Runtime.Scene.Roots, r => r.Name.StartsWith("Hero", StringComparison.Ordinal));
    }

    [Fact]
    public void Figure_data_is_handed_over_without_a_copy_in_the_scene()
    {
        Build();
        var told = new List<SkeletonGraphic?>();

        IconLoader.LoadRigData("Figures/Hero.tmpl", (p, g) => { Assert.Equal(7, p); told.Add(g); }, 7);
        _game.StepUntil(() => told.Count == 1);
        // No step follows this call, so a count of 2 proves that a template already loaded is
        // handed over before the call returns.
        IconLoader.LoadRigData("Figures/Hero.tmpl", (_, g) => told.Add(g), 7);

        Assert.Equal(2, told.Count);
        // Both callbacks receive the template's own graphic, so a caller that changes it changes
        // what later callers get.
        Assert.Same(told[0], told[1]);
        Assert.Equal("figure", told[0]!.SkeletonData!.Name);
        Assert.False(told[0]!.SceneObject.ActiveInHierarchy);
        Assert.Empty(Component.FindAll<SkeletonGraphic>());
    }
}
