/*
 * Pins how AssetsPathMapping parses lines of the form "bundle,package path" and answers lookups
 * from path to bundle and from bundle to paths. Tests get a filled map from Read, except the one
 * for a repeated path, which calls Initialize itself because it inspects the map after the
 * exception. ResourceGame lives as long as the test, and its Errors list is where reported parse
 * problems are read.
 */
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

public sealed class AssetsPathMappingTests : IDisposable
{
    private readonly ResourceGame _game = new();

    public void Dispose() => _game.Dispose();

    private static AssetsPathMapping Read(string text)
    {
        var map = new AssetsPathMapping();
        map.Initialize(text);
        return map;
    }

    [Theory]
    [InlineData("a.assetbundle,UI/A.png\nb.assetbundle,UI/B.png\n")]
    [InlineData("a.assetbundle,UI/A.png\r\nb.assetbundle,UI/B.png\r\n")]
    [InlineData("\n\na.assetbundle,UI/A.png\n\nb.assetbundle,UI/B.png")]
    public void Lines_map_package_paths_to_bundles_whatever_the_line_ends(string text)
    {
        var map = Read(text);

        Assert.True(map.MapAssetPath("UI/B.png", out var bundle, out var asset));
        Assert.Equal("b.assetbundle", bundle);
        Assert.Equal("UI/B.png", asset);
        Assert.Equal("a.assetbundle", map.GetAssetBundleName("UI/A.png"));
        Assert.Empty(_game.Errors);
    }

    [Fact]
    public void A_lone_carriage_return_stays_inside_the_second_field()
    {
        // With no line feed this is a single line. Its comma-separated fields are "a.assetbundle",
        // "UI/A.png\rb.assetbundle" and "UI/B.png\r"; the second becomes the path and the third is
        // ignored.
        var map = Read("a.assetbundle,UI/A.png\rb.assetbundle,UI/B.png\r");

        Assert.True(map.MapAssetPath("UI/A.png\rb.assetbundle", out var bundle, out _));
        Assert.Equal("a.assetbundle", bundle);
        Assert.False(map.MapAssetPath("UI/B.png", out _, out _));
    }

    [Fact]
    public void Fields_are_cut_at_every_comma_and_short_lines_are_reported_and_skipped()
    {
        // The field "extra" is ignored, the second line maps the empty path, and "justonefield"
        // has no second field, so it is reported. Spaces are kept, which is why " Y " is found and
        // "Y" is not.
        var map = Read("a.assetbundle,X,extra\nb.assetbundle,\njustonefield\n c.assetbundle , Y ");

        Assert.Equal("a.assetbundle", map.GetAssetBundleName("X"));
        Assert.Equal("b.assetbundle", map.GetAssetBundleName(""));
        Assert.Equal(" c.assetbundle ", map.GetAssetBundleName(" Y "));
        Assert.Null(map.GetAssetBundleName("Y"));
        Assert.Contains(_game.Errors, e => e.Contains("splitArr length < 2 : justonefield"));
    }

    [Fact]
    public void A_bundle_lists_its_assets_in_file_order_and_an_unknown_bundle_gets_the_shared_empty_list()
    {
        var map = Read("ui.assetbundle,UI/B.png\nui.assetbundle,UI/A.png\nfx.assetbundle,FX/F.png\n");

        Assert.Equal(["UI/B.png", "UI/A.png"], map.GetAllAssetNames("ui.assetbundle"));
        var none = map.GetAllAssetNames("nothing.assetbundle");
        Assert.Empty(none);
        // Two different unknown names get the same list object, so callers must treat the result
        // as read-only.
        Assert.Same(none, map.GetAllAssetNames("other.assetbundle"));
    }

    [Fact]
    public void Lookups_are_exact_and_case_sensitive_and_clear_their_outputs_on_a_miss()
    {
        var map = Read("a.assetbundle,UI/A.png");

        Assert.False(map.MapAssetPath("ui/a.png", out var bundle, out var asset));
        Assert.Null(bundle);
        Assert.Null(asset);
    }

    [Fact]
    public void An_empty_map_is_reported_and_maps_nothing()
    {
        var map = Read("");

        Assert.Contains(_game.Errors, e => e.Contains("ResourceNameMap empty!!"));
        Assert.False(map.MapAssetPath("UI/A.png", out _, out _));
    }

    [Fact]
    public void A_package_path_on_a_second_line_stops_the_reading_there()
    {
        var map = new AssetsPathMapping();

        Assert.Throws<ArgumentException>(() => map.Initialize("a.assetbundle,UI/A.png\nb.assetbundle,UI/A.png\nc.assetbundle,UI/C.png"));
        // Entries read before the repeated path survive the exception, while the third line is not
        // reached: a failed Initialize leaves a partly filled map.
        Assert.Equal("a.assetbundle", map.GetAssetBundleName("UI/A.png"));
        Assert.Null(map.GetAssetBundleName("UI/C.png"));
    }
}
