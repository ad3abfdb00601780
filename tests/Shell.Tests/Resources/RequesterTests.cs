/*
 * Checks file and bundle requests from the call to the callback, over real files and a local web
 * server. Build writes three chained bundles into the install directory and initialises the
 * manager; a test then adds, moves or withholds files, issues requests and steps frames until they
 * finish. Requesters come from a static pool that outlives a single test, so a test that takes
 * instances out has to put them back.
 */
using GameShell.Engine.Assets;
using GameShell.Engine.Rendering;
using GameShell.Resources;
using GameShell.Script;

namespace GameShell.Shell.Tests.Resources;

public sealed class RequesterTests : IDisposable
{
    private readonly ResourceGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The panel bundle needs mid and mid needs base, so loading the panel brings in all three. The
    /// bundles must be on disk before Init, which reads the manifest and the maps.
    /// </summary>
    private ResourceManager Build(string config = "")
    {
        new BundleSource()
            .Holder("UI/Panel/Panel.asset", "Mid/Pic.png").Text("UI/Panel/Extra.txt", "extra")
            .Picture("Mid/Pic.png").Holder("Mid/Mid.asset", "Base/Pic.png")
            .Picture("Base/Pic.png")
            .Group("ui/panel", "UI/Panel").Group("mid", "Mid").Group("base", "Base")
            .Config(config)
            .BuildInto(_game.Install);
        var manager = _game.Manager;
        manager.Init();
        return manager;
    }

    [Fact]
    public void A_file_requested_twice_is_read_once_and_extra_callbacks_are_told_first_in_reverse_order()
    {
        var m = Build();
        _game.WriteInstall("Docs/note.txt", "hello");
        var told = new List<string>();

        var first = m.LoadFileAsync("Docs/note.txt", (r, p) => told.Add($"{p}:{r.text}"), "main", false, ResourceLocation.Auto);
        // The second request for a path still in flight gets the first requester back, and its own
        // callback is dropped, so "never" must not appear in the list.
        var again = m.LoadFileAsync("Docs/note.txt", (_, _) => told.Add("never"), "again", false, ResourceLocation.Auto);
        // Extra callbacks run last added first and before the main one: extra2, extra1, main. The
        // 5 is the byte length of "hello".
        first.AddExtraCallback(ResourceWebRequester.CreateCallbackOnly((r, p) => told.Add($"{p}:{r.bytes!.Length}"), "extra1"));
        first.AddExtraCallback(ResourceWebRequester.CreateCallbackOnly((r, p) => told.Add($"{p}:{r.bytes!.Length}"), "extra2"));
        _game.StepUntil(first.IsDone);

        Assert.Same(first, again);
        Assert.Equal(["extra2:5", "extra1:5", "main:hello"], told);
        // A finished requester is no longer registered under its path, so a later request would
        // start a new read.
        Assert.Null(m.GetAssetBundleAsyncCreater("Docs/note.txt"));
        Assert.Equal("", first.error ?? "");
    }

    [Fact]
    public void A_disposed_requester_returns_to_its_pool_with_its_sequence()
    {
        var m = Build();
        _game.WriteInstall("Docs/a.txt", "a");
        var requester = m.LoadFileAsync("Docs/a.txt", null, null, false, ResourceLocation.Auto);
        _game.StepUntil(requester.IsDone);
        int sequence = requester.Sequence;
        // The pool is static and may already hold instances freed earlier, so the position of ours
        // is worked out from this count. With 3 free before, it is the fourth handed out.
        int freeBefore = ResourceWebRequester.FreeCount;

        requester.Dispose();
        // Free instances are handed out first in first out: ours comes after those freed before it.
        var handedOut = Enumerable.Range(0, freeBefore + 1).Select(_ => ResourceWebRequester.Get()).ToList();

        Assert.Same(requester, handedOut[^1]);
        Assert.Equal(sequence, handedOut[^1].Sequence);
        // Hands back what the loop took, so that later users of the shared pool find the instances
        // again.
        handedOut.ForEach(ResourceWebRequester.Recycle);
    }

    [Fact]
    public void A_local_bundle_is_read_from_its_file_and_a_failed_read_is_logged_and_still_completes()
    {
        var m = Build();

        // Both requests run together: a bundle is opened straight from its file and exposes no
        // bytes, while a plain file that cannot be read ends with empty bytes and text, not null
        // ones.
        var bundle = m.LoadFileAsync("Base", null, null, true, ResourceLocation.Auto);
        var missing = m.LoadFileAsync("Docs/none.txt", null, null, false, ResourceLocation.Auto);
        _game.StepUntil(() => bundle.IsDone() && missing.IsDone());

        Assert.Equal(Path.Combine(_game.Install, "Bundles", "base.assetbundle"), bundle.localUrl);
        Assert.IsType<Texture>(bundle.assetbundle!.LoadAsset("Assets/Arts/BundleResources/Base/Pic.png"));
        Assert.Null(bundle.bytes);
        Assert.Empty(missing.bytes!);
        Assert.Equal("", missing.text);
        Assert.Contains(_game.Errors, e => e.Contains("\nURL: " + missing.wwwFullUrl));
    }

    [Fact]
    public void A_bundle_in_neither_directory_comes_from_the_remote_server_and_progress_grows_as_bundles_arrive()
    {
        using var cdn = new CdnServer(Path.Combine(_game.Root, "cdn"));
        var m = Build("cdn=" + cdn.BaseUrl);
        // With the file gone from the install directory and absent from the persistent one,
        // automatic resolution falls through to the server.
        File.Move(Path.Combine(_game.Install, "Bundles", "base.assetbundle"), Path.Combine(cdn.Root, "base.assetbundle"));
        // The server withholds its answer until Release, which keeps the load halfway long enough
        // to measure it.
        cdn.Hold("base.assetbundle");
        object? arrived = null;

        var loader = m.LoadAssetAsync("UI/Panel/Panel.asset", (asset, _) => arrived = asset, null)!;
        var progress = new List<float> { loader.progress };
        // Progress is sampled before every frame, so the sorted comparison below fails if it ever
        // drops.
        _game.StepUntil(() => { progress.Add(loader.progress); return m.IsAssetBundleLoaded("ui/panel.assetbundle") && m.IsAssetBundleLoaded("mid.assetbundle"); });
        _game.Step();
        float partway = loader.progress;
        cdn.Release("base.assetbundle");
        _game.StepUntil(() => { progress.Add(loader.progress); return loader.isDone; });

        Assert.Equal(0f, progress[0]);
        // Panel and mid have arrived while base is still held back.
        Assert.Equal(0.5f, partway);
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Contains("/res/base.assetbundle", cdn.Requested);
        Assert.NotNull(Assert.IsType<SpriteHolder>(arrived).sprite);
        Assert.IsType<TextAsset>(m.GetAssetCache("UI/Panel/Extra.txt"));

        var picture = m.LoadAssetAsync("Base/Pic.png", null, null)!;
        _game.StepUntil(() => picture.isDone);
        Assert.IsType<Texture>(picture.asset);
        // Base was let go once the panel load ended, so loading its picture has to fetch the
        // bundle a second time.
        Assert.Equal(2, cdn.Requested.Count(p => p == "/res/base.assetbundle"));
    }

    /// <summary>
    /// The server answers the missing file with an HTML page. Its text must not reach the script as
    /// content; only the status shows up, in the error field.
    /// </summary>
    [Fact]
    public void A_failed_web_read_hands_the_script_no_text_and_no_bytes_of_the_error_page()
    {
        using var cdn = new CdnServer(Path.Combine(_game.Root, "cdn"), "<html><body><h1>404 Not Found</h1></body></html>");
        Build("cdn=" + cdn.BaseUrl);
        File.WriteAllText(Path.Combine(cdn.Root, "here.txt"), "remote text");
        using var lua = new LuaEnv();
        lua.DoString("""
            gone = ResourceManager.Instance:LoadFileAsync("gone.txt", nil, nil, false, ResourceLocation.Auto)
            here = ResourceManager.Instance:LoadFileAsync("here.txt", nil, nil, false, ResourceLocation.Auto)
            """);
        // The script holds the requesters, so the wait polls them through Lua while the frames
        // advance.
        _game.StepUntil(() => lua.DoString("return gone:IsDone() and here:IsDone()")[0] is true);

        var seen = lua.DoString("return gone.text, #gone.bytes, gone.error, here.text, #here.bytes");

        Assert.Equal("", seen[0]);
        Assert.Equal(0L, seen[1]);
        Assert.Equal("404 Not Found", seen[2]);
        Assert.Equal("remote text", seen[3]);
        // "remote text" is 11 bytes long, and Lua integers arrive here as long values.
        Assert.Equal(11L, seen[4]);
    }
}
