/*
 * Checks the resource manager's whole cycle: initialisation, queued loading, reference counts,
 * caches, resident bundles, unloading and cleanup. Most tests call Build, which writes three
 * chained bundles and initialises the manager, then start loads and step the engine until the
 * loaders are done. Requests only start when a frame runs, so what is asserted straight after a
 * load call shows the queued state, and what follows StepUntil shows the settled one. Every count
 * triple is in the order panel, mid, base, from the dependent bundle down to the one it rests on.
 */
using GameShell.Engine.Assets;
using GameShell.Engine.Rendering;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

public sealed class ResourceManagerTests : IDisposable
{
    private const string Panel = "ui/panel.assetbundle";
    private const string Mid = "mid.assetbundle";
    private const string Base = "base.assetbundle";

    private readonly ResourceGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>ui/panel needs mid, which needs base: the panel's holder shows mid's picture, mid's holder base's.</summary>
    private ResourceManager Build(Func<BundleSource, BundleSource>? more = null)
    {
        var source = new BundleSource()
            .Holder("UI/Panel/Panel.asset", "Mid/Pic.png").Text("UI/Panel/Extra.txt", "extra")
            .Picture("Mid/Pic.png").Holder("Mid/Mid.asset", "Base/Pic.png")
            .Picture("Base/Pic.png")
            .Group("ui/panel", "UI/Panel").Group("mid", "Mid").Group("base", "Base");
        (more?.Invoke(source) ?? source).BuildInto(_game.Install);
        // The manager reads the manifest and the maps from disk during Init, so everything has to
        // be built by now.
        var manager = _game.Manager;
        manager.Init();
        return manager;
    }

    /// <summary>
    /// Reads the three counts as one tuple, so a single assertion covers the chain; a bundle
    /// without an entry counts as 0.
    /// </summary>
    private static (int Panel, int Mid, int Base) Counts(ResourceManager m) =>
        (m.GetReferenceCount(Panel), m.GetReferenceCount(Mid), m.GetReferenceCount(Base));

    [Fact]
    public void Initialisation_reads_the_manifest_the_asset_map_and_the_resident_map()
    {
        var m = Build(s => s.Resident("ui/panel"));

        Assert.Equal(3, m.manifest!.Length);
        // All dependencies follow the chain down to base, while the direct ones stop at mid.
        Assert.Equal([Mid, Base], m.manifest.GetAllDependencies(Panel));
        Assert.Equal([Mid], m.manifest.GetDirectDependencies(Panel));
        Assert.True(m.MapAssetPath("UI/Panel/Extra.txt", out var bundle, out var asset));
        Assert.Equal((Panel, "UI/Panel/Extra.txt"), (bundle, asset));
        Assert.True(m.IsAssetBundleResident(Panel));
        Assert.False(m.IsAssetBundleResident(Mid));
    }

    /// <summary>
    /// The plain files are deleted from the install directory, so whatever still loads must come
    /// from the protected copies at the configured paths. One plain map is then put in the
    /// persistent directory to show that the choice is made file by file.
    /// </summary>
    [Fact]
    public void The_protected_initialisation_reads_the_xor_copies_unless_the_persistent_directory_has_plain_files()
    {
        new BundleSource().Text("UI/A.txt", "a").Text("UI/B.txt", "b").Resident("UI/A.txt")
            .Config("file_path=xor-key\nbundle_manifest_path=Secure/m.dat\npath_map_path=Secure/a.dat\nresident_map_path=Secure/r.dat\n")
            .BuildInto(_game.Install, protect: true);
        foreach (var plain in new[] { "Bundles", "AssetsMap.bytes", "ResidentMap.bytes" })
            File.Delete(Path.Combine(_game.Install, "Bundles", plain));
        // Each line of the map is a bundle name, a comma and an asset path. This map replaces the
        // protected one outright, so UI/A.txt is no longer mapped, while the manifest and the
        // resident map still come from the protected copies.
        _game.WritePersistent("Bundles/AssetsMap.bytes", "other.assetbundle,UI/Other.txt\n");
        var m = _game.Manager;

        m.Vest_Init();

        Assert.Equal(["ui/a_txt.assetbundle", "ui/b_txt.assetbundle"], m.manifest!.GetAllAssetBundleNames());
        Assert.True(m.IsAssetBundleResident("ui/a_txt.assetbundle"));
        Assert.True(m.MapAssetPath("UI/Other.txt", out var bundle, out _));
        Assert.Equal("other.assetbundle", bundle);
        Assert.False(m.MapAssetPath("UI/A.txt", out _, out _));
    }

    /// <summary>
    /// The two missing files fail differently: no resident map gives a file-not-found error, no
    /// manifest an invalid-data error.
    /// </summary>
    [Fact]
    public void Initialisation_stops_without_a_manifest_or_a_resident_map()
    {
        Build();
        var m = _game.Manager;
        File.Delete(Path.Combine(_game.Install, "Bundles", "ResidentMap.bytes"));
        // The asset map still answers after this failure.
        Assert.Throws<FileNotFoundException>(m.Normal_Init);
        Assert.True(m.MapAssetPath("UI/Panel/Extra.txt", out _, out _));

        File.Delete(Path.Combine(_game.Install, "Bundles", "Bundles"));
        // Both files are missing now, and the manifest error is the one raised, so the manifest is
        // checked before the resident map is read.
        Assert.Throws<InvalidDataException>(m.Normal_Init);
        Assert.Contains(_game.Errors, e => e.Contains("Manifest LoadFromAssetbundle assetbundle null!"));
    }

    /// <summary>
    /// Follows one load through the chain: counts go up at the call, before any frame runs, and are
    /// back at zero with all three bundles closed when the loader is done.
    /// </summary>
    [Fact]
    public void One_load_counts_the_bundle_and_its_dependencies_and_gives_everything_back()
    {
        var m = Build();
        object? arrived = null;
        int calls = 0;

        var loader = m.LoadAssetAsync("UI/Panel/Panel.asset", (asset, param) => { arrived = asset; calls++; Assert.Equal("p", param); }, "p");

        Assert.Equal((2, 2, 2), Counts(m));
        _game.StepUntil(() => loader!.isDone);
        var holder = Assert.IsType<SpriteHolder>(arrived);
        // The sprite's texture lives in the mid bundle, so reading it shows that the dependency
        // was open when the holder was loaded.
        Assert.Equal(2, holder.sprite!.Texture.Width);
        Assert.Equal(1, calls);
        Assert.Equal((0, 0, 0), Counts(m));
        Assert.False(m.IsAssetBundleLoaded(Panel));
        Assert.False(m.IsAssetBundleLoaded(Mid));
        Assert.False(m.IsAssetBundleLoaded(Base));
        // Nobody asked for this text: loading a bundle caches all the assets in it. A bundle
        // opened only as a dependency does not get that, as the next line shows for mid.
        Assert.IsType<TextAsset>(m.GetAssetCache("UI/Panel/Extra.txt"));
        Assert.False(m.IsAssetLoaded("Mid/Mid.asset"));
        Assert.Equal(1f, loader!.progress);
    }

    /// <summary>
    /// The second call joins the pending request for the panel bundle. It adds one to each count,
    /// from the 2 of a single load to 3, but adds nothing to the queue.
    /// </summary>
    [Fact]
    public void Two_loads_of_one_bundle_in_a_frame_queue_one_request_and_leave_the_dependencies_counted_once()
    {
        var m = Build();

        var first = m.LoadAssetAsync("UI/Panel/Panel.asset", null, null)!;
        var second = m.LoadAssetAsync("UI/Panel/Extra.txt", null, null)!;

        Assert.Equal((3, 3, 3), Counts(m));
        Assert.Same(m.GetAssetBundleAsyncCreater(Panel), m.GetAssetBundleAsyncCreater(Panel));
        // One request per bundle: panel, mid and base.
        Assert.Equal(3, m.QueuedRequests.Count);
        _game.StepUntil(() => first.isDone && second.isDone);
        // The panel is given back in full and closed, but mid and base each keep one reference and
        // therefore stay open.
        Assert.Equal((0, 1, 1), Counts(m));
        Assert.False(m.IsAssetBundleLoaded(Panel));
        Assert.True(m.IsAssetBundleLoaded(Mid));
        Assert.True(m.IsAssetBundleLoaded(Base));
    }

    /// <summary>
    /// A resident bundle stays open at count 0, and the reference it holds on each dependency keeps
    /// mid and base at 1. Releasing the resident bundles is what finally gives those back.
    /// </summary>
    [Fact]
    public void A_resident_bundle_stays_cached_without_a_count_and_keeps_its_dependencies_until_released()
    {
        var m = Build(s => s.Resident("ui/panel"));

        var loader = m.LoadAssetAsync("UI/Panel/Extra.txt", null, null)!;
        _game.StepUntil(() => loader.isDone);

        Assert.True(m.IsAssetBundleLoaded(Panel));
        Assert.Equal((0, 1, 1), Counts(m));
        Assert.True(m.IsAssetBundleLoaded(Mid));
        // An ordinary unload is refused for a resident bundle even though its count is 0.
        Assert.False(m.UnloadAssetBundle(Panel, false, false, true));

        // The result counts the resident bundles released, so it is 1 although mid and base close
        // along with the panel; a second pass finds none and returns 0.
        Assert.Equal(1, m.UnloadAllUnusedResidentAssetBundles(false, true));
        Assert.False(m.IsAssetBundleLoaded(Panel));
        Assert.False(m.IsAssetBundleLoaded(Mid));
        Assert.False(m.IsAssetBundleLoaded(Base));
        Assert.Equal((0, 0, 0), Counts(m));
        Assert.Equal(0, m.UnloadAllUnusedResidentAssetBundles(false, true));
    }

    [Fact]
    public void A_second_load_of_a_cached_asset_calls_back_before_it_returns_and_is_not_told_again()
    {
        var m = Build();
        // This load caches every asset of the panel bundle, including the holder that the second
        // load asks for.
        var first = m.LoadAssetAsync("UI/Panel/Extra.txt", null, null)!;
        _game.StepUntil(() => first.isDone);
        var calls = new List<object?>();

        var second = m.LoadAssetAsync("UI/Panel/Panel.asset", (asset, _) => calls.Add(asset), null)!;

        Assert.True(second.isDone);
        Assert.IsType<SpriteHolder>(Assert.Single(calls));
        Assert.Equal((0, 0, 0), Counts(m));
        // Two more frames give the manager the chance to call back again, which it must not do.
        _game.Step(2);
        Assert.Single(calls);
        Assert.False(m.IsProsessRunning);
    }

    /// <summary>
    /// Both assets come from one bundle and finish in the same frame, so the order of the callbacks
    /// is the manager's own choice: last requested, first told.
    /// </summary>
    [Fact]
    public void Loads_that_complete_in_one_frame_are_called_back_in_reverse_request_order()
    {
        var m = Build();
        var order = new List<string>();

        var a = m.LoadAssetAsync("UI/Panel/Panel.asset", (_, p) => order.Add((string)p!), "panel")!;
        var b = m.LoadAssetAsync("UI/Panel/Extra.txt", (_, p) => order.Add((string)p!), "extra")!;
        _game.StepUntil(() => a.isDone && b.isDone);

        Assert.Equal(["extra", "panel"], order);
    }

    /// <summary>
    /// Twelve single-file bundles exceed the limit of five. The condition passed to StepUntil
    /// records, before each frame, which requests have newly appeared among the started ones.
    /// </summary>
    [Fact]
    public void At_most_five_requests_run_and_the_rest_start_first_in_first_out()
    {
        var source = new BundleSource();
        for (int i = 0; i < 12; i++) source.Text($"Many/T{i:00}.txt", $"text {i}");
        source.BuildInto(_game.Install);
        var m = _game.Manager;
        m.Init();
        var loaders = Enumerable.Range(0, 12).Select(i => m.LoadAssetAsync($"Many/T{i:00}.txt", null, null)!).ToArray();
        var startOrder = new List<string>();

        Assert.Empty(m.StartedRequests);
        Assert.Equal(12, m.QueuedRequests.Count);
        // StepUntil tests its condition before it steps. Without this frame the first check would
        // see 12 queued and none started, and the equality with five would fail.
        _game.Step();
        _game.StepUntil(() =>
        {
            foreach (var r in m.StartedRequests)
                if (!startOrder.Contains(r.relativeUrl!)) startOrder.Add(r.relativeUrl!);
            Assert.True(m.StartedRequests.Count <= 5);
            // While anything waits, all five places must be taken: a finished request is replaced
            // before the frame ends.
            if (m.QueuedRequests.Count > 0) Assert.Equal(5, m.StartedRequests.Count);
            return loaders.All(l => l.isDone);
        });

        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"many/t{i:00}_txt.assetbundle"), startOrder);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => $"text {i}"), loaders.Select(l => ((TextAsset)l.asset!).Text));
    }

    /// <summary>
    /// A failed bundle load still completes. The asset is cached as null, so later requests are
    /// answered without another read.
    /// </summary>
    [Fact]
    public void A_missing_bundle_is_entered_as_nothing_and_its_assets_answer_nothing_at_once()
    {
        var m = Build();
        // Deleted after Init, so the manifest and the map still list the bundle.
        File.Delete(Path.Combine(_game.Install, "Bundles", Base));
        var arrived = new List<object?>();

        var loader = m.LoadAssetAsync("Base/Pic.png", (asset, _) => arrived.Add(asset), null)!;
        _game.StepUntil(() => loader.isDone);

        Assert.Equal([null], arrived);
        // Loaded here means that an entry exists, even though its value is null.
        Assert.True(m.IsAssetLoaded("Base/Pic.png"));
        Assert.Null(m.GetAssetCache("Base/Pic.png"));
        // No local copy is left and no server is configured, so the address that gets logged has
        // no host.
        Assert.Contains(_game.Errors, e => e.Contains("\nURL: /base.assetbundle"));
        // No frame is stepped after this call, so the second null must come from inside it.
        m.LoadAssetAsync("Base/Pic.png", (asset, _) => arrived.Add(asset), null);
        Assert.Equal([null, null], arrived);
    }

    /// <summary>
    /// An unmapped path returns no loader at all and its callback is never invoked, so callers have
    /// to handle the null.
    /// </summary>
    [Fact]
    public void An_asset_path_missing_from_the_map_is_reported_and_answers_nothing()
    {
        var m = Build();
        bool called = false;

        Assert.Null(m.LoadAssetAsync("UI/Nope.png", (_, _) => called = true, null));

        Assert.False(called);
        Assert.Contains(_game.Errors, e => e.Contains("No assetbundle at asset path :UI/Nope.png"));
    }

    /// <summary>
    /// Both assets match the exclude prefix, which makes them removable, but Glow also matches an
    /// include prefix and stays. Removal accepts package paths as well as full authoring paths.
    /// </summary>
    [Fact]
    public void Removing_an_asset_cache_follows_the_exclude_and_include_prefixes()
    {
        var m = Build(s => s.Text("Effects/UI/Glow.txt", "glow").Text("Effects/Fire/Burn.txt", "burn")
            .Config("asset_cache_exclude=effects/\nasset_cache_include=effects/ui\n"));
        var glow = m.LoadAssetAsync("Effects/UI/Glow.txt", null, null)!;
        var burn = m.LoadAssetAsync("Effects/Fire/Burn.txt", null, null)!;
        _game.StepUntil(() => glow.isDone && burn.isDone);

        m.RemoveAssetCache("Effects/UI/Glow.txt");
        m.RemoveAssetCache("Assets/Arts/BundleResources/Effects/Fire/Burn.txt");

        Assert.True(m.IsAssetLoaded("Effects/UI/Glow.txt"));
        Assert.False(m.IsAssetLoaded("Effects/Fire/Burn.txt"));
    }

    /// <summary>
    /// An asset can be removed when its bundle name starts with an exclude prefix, or there is no
    /// exclude list, and an include list exists of which no prefix matches. Effects/Fire/A.png
    /// becomes effects/fire/a_png.assetbundle: it matches effects/ but not effects/ui, so it can
    /// go. Entries are separated by a bar.
    /// </summary>
    [Theory]
    [InlineData("asset_cache_exclude=effects/\nasset_cache_include=effects/ui", "Effects/Fire/A.png", true)]
    [InlineData("asset_cache_exclude=effects/\nasset_cache_include=effects/ui", "Effects/UI/A.png", false)]
    [InlineData("asset_cache_exclude=effects/\nasset_cache_include=effects/ui", "UI/A.png", false)]
    [InlineData("asset_cache_exclude=effects/|ui/", "UI/A.png", false)] // no include list forbids every removal
    [InlineData("asset_cache_exclude=effects/\nasset_cache_include=fonts|", "Effects/A.png", false)] // an empty entry matches all
    [InlineData("asset_cache_include=fonts/", "UI/A.png", true)] // no exclude list lets every name pass
    [InlineData("asset_cache_include=fonts/", "Fonts/A.ttf", false)]
    public void The_removal_rule_matches_bundle_name_prefixes(string config, string url, bool expected)
    {
        // Written before the manager is first asked; the rule needs only this file, no bundles and
        // no Init.
        _game.WriteInstall("game_configs.dat", config);

        Assert.Equal(expected, _game.Manager.CanRemoveAssetCache(url));
    }

    [Fact]
    public void Reference_counts_keep_entries_only_while_positive_and_counted_bundles_stay()
    {
        var m = Build();

        // Lowering an unknown name returns -1 but stores nothing, so the count read next is 0 and
        // not -1.
        Assert.Equal(-1, m.DecreaseReferenceCount("unknown"));
        Assert.Equal(0, m.GetReferenceCount("unknown"));
        Assert.Equal(1, m.IncreaseReferenceCount(Panel));
        // One reference is enough to refuse the unload; once the count is back to 0 the call below
        // succeeds.
        Assert.False(m.UnloadAssetBundle(Panel, true, false, true));
        Assert.Equal(0, m.DecreaseReferenceCount(Panel));
        Assert.True(m.UnloadAssetBundle(Panel, false, false, false));
    }

    /// <summary>
    /// Cleanup is an enumerator that the test advances by hand, once before every frame, while the
    /// engine finishes the pending load.
    /// </summary>
    [Fact]
    public void Cleanup_waits_for_the_loads_in_flight_then_empties_caches_counts_and_resident_set()
    {
        var m = Build(s => s.Resident("ui/panel"));
        var loader = m.LoadAssetAsync("UI/Panel/Extra.txt", null, null)!;
        var cleanup = m.Cleanup();

        // The load is still pending, so cleanup has to yield here instead of emptying the caches
        // under it.
        Assert.True(cleanup.MoveNext());
        int frames = _game.StepUntil(() => { bool more = cleanup.MoveNext(); return !more; });

        Assert.True(loader.isDone);
        Assert.True(frames > 0);
        Assert.False(m.IsAssetLoaded("UI/Panel/Extra.txt"));
        Assert.False(m.IsAssetBundleLoaded(Panel));
        Assert.False(m.IsAssetBundleResident(Panel));
        Assert.Equal((0, 0, 0), Counts(m));
        // The list of open bundles is process-wide, so this also catches a bundle that the manager
        // forgot without closing.
        Assert.DoesNotContain(Bundle.AllLoaded, b => b.Name == Mid);
        // The manifest survives cleanup, unlike the caches, the counts and the resident set.
        Assert.Equal(3, m.manifest!.Length);
    }

    /// <summary>
    /// 240 steps of 0.25 seconds make exactly 60, which is not yet enough; the next step, at 60.25,
    /// releases. The quarter second is exact in binary, so no rounding blurs the limit.
    /// </summary>
    [Fact]
    public void Unused_assets_are_released_once_every_sixty_seconds()
    {
        // Without an include list no cache entry could be removed; keep/ matches nothing here, so
        // the picture can be dropped.
        var m = Build(s => s.Picture("Single/Pic.png").Config("asset_cache_include=keep/\n"));
        var texture = LoadPictureThenDropIt(m);

        _game.Host.Step(240, 0.25f);
        Assert.False(texture.IsDisposed);
        _game.Host.Step(0.25f);
        Assert.True(texture.IsDisposed);

        var second = LoadPictureThenDropIt(m);
        // The wait starts again from zero after a release. If the extra 0.25 were carried over,
        // these 240 steps would already pass 60 and dispose the texture.
        _game.Host.Step(240, 0.25f);
        Assert.False(second.IsDisposed);
        _game.Host.Step(0.25f);
        Assert.True(second.IsDisposed);
    }

    /// <summary>Loads the picture without letting time pass, then drops the manager's reference to it.</summary>
    private Texture LoadPictureThenDropIt(ResourceManager m)
    {
        var loader = m.LoadAssetAsync("Single/Pic.png", null, null)!;
        // Steps of zero length let the load finish without adding to the sixty seconds that the
        // caller measures.
        while (!loader.isDone) { _game.Host.Step(0f); Thread.Yield(); }
        var texture = Assert.IsType<Texture>(loader.asset);
        // The loader holds the asset as well, so it is disposed along with the cache entry. The
        // texture reference kept by the test does not prevent the release.
        loader.Dispose();
        m.RemoveAssetCache("Single/Pic.png");
        Assert.False(m.IsAssetLoaded("Single/Pic.png"));
        return texture;
    }

    /// <summary>
    /// The synchronous read bypasses the manager's bookkeeping: neither the bundle nor the asset is
    /// entered in a cache. A missing file gives null, whereas a file that exists but is not a
    /// bundle throws.
    /// </summary>
    [Fact]
    public void A_synchronous_read_returns_the_first_asset_of_a_bundle_file_and_leaves_the_caches_alone()
    {
        var m = Build(s => s.Text("Single/One.txt", "one"));

        var text = Assert.IsType<TextAsset>(m.LoadAssetSync("Assets/Arts/BundleResources/Single/One.txt", ResourceLocation.Auto, true));

        Assert.Equal("one", text.Text);
        Assert.False(m.IsAssetBundleLoaded("single/one_txt.assetbundle"));
        Assert.False(m.IsAssetLoaded("Single/One.txt"));
        Assert.Null(m.LoadAssetSync("Single/None.txt", ResourceLocation.Auto, true));
        Assert.Throws<InvalidDataException>(() => m.LoadAssetSync("Bundles/AssetsMap.bytes", ResourceLocation.StreamingAssets, false));
    }
}
