/*
 * Checks how one manifest compares its bundles with another and what a manifest answers when
 * nothing was loaded into it. Load builds a bundle set into its own folder under the game's root,
 * reads the manifest bundle back and returns a Manifest that outlives that bundle. The comparison
 * test builds two such sets that differ in known files; the empty test skips Load and passes a
 * null bundle.
 */
using GameShell.Engine.Assets;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

public sealed class ManifestTests : IDisposable
{
    private readonly ResourceGame _game = new();

    public void Dispose() => _game.Dispose();

    private Manifest Load(BundleSource source, string folder)
    {
        var dir = Path.Combine(_game.Root, folder);
        source.BuildInto(dir);
        var bundle = Bundle.LoadFromFile(Path.Combine(dir, "Bundles", "Bundles"));
        var manifest = new Manifest();
        manifest.LoadFromAssetbundle(bundle);
        // Both builds name their manifest bundle alike and one name opens once, so it is closed
        // before the next Load; false keeps the loaded manifest object usable.
        bundle!.Unload(false);
        return manifest;
    }

    [Fact]
    public void Comparing_lists_the_bundles_that_are_new_or_changed_on_the_other_side()
    {
        var old = Load(new BundleSource().Text("A.txt", "a").Text("B.txt", "b").Text("Gone.txt", "g"), "old");
        var next = Load(new BundleSource().Text("A.txt", "a").Text("B.txt", "b2").Text("New.txt", "n"), "new");

        // A.txt is unchanged and Gone.txt exists only on the old side, so neither is listed.
        Assert.Equal(["b_txt.assetbundle", "new_txt.assetbundle"], old.CompareTo(next));
        Assert.Empty(next.CompareTo(next));
        Assert.Equal(next.GetAllAssetBundleNames(), new Manifest().CompareTo(next));
        Assert.Empty(next.CompareTo(new Manifest()));
        Assert.NotEqual(old.GetAssetBundleHash("b_txt.assetbundle"), next.GetAssetBundleHash("b_txt.assetbundle"));
    }

    [Fact]
    public void Without_a_manifest_every_query_answers_empty()
    {
        var none = new Manifest();
        none.LoadFromAssetbundle(null);

        Assert.Contains(_game.Errors, e => e.Contains("Manifest LoadFromAssetbundle assetbundle null!"));
        Assert.Equal(0, none.Length);
        Assert.Null(none.assetbundleManifest);
        Assert.Equal(default, none.GetAssetBundleHash("a"));
        Assert.Empty(none.GetAllAssetBundlesWithVariant());
        Assert.Same(none.GetAllDependencies("a"), none.GetDirectDependencies("a"));
    }
}
