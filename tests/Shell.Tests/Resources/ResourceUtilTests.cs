/*
 * Checks the rules that turn an asset path into a bundle name, a local path or a server address,
 * and the platform names. Path tests compare against the install and persistent directories of a
 * fresh game, with separators normalised by Slash. The resolution tests place files in one
 * directory, both or neither, and check which one wins.
 */
using GameShell.Engine.Platform;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

public sealed class ResourceUtilTests : IDisposable
{
    private readonly ResourceGame _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The authoring prefix is dropped, spaces are removed, letters are lowered, dots become
    /// underscores and the suffix is added: UI/Login Bg.png gives ui/loginbg_png.assetbundle. The
    /// prefix counts only as a whole folder, so BundleResourcesX stays in the name. Empty and null
    /// paths give null.
    /// </summary>
    [Theory]
    [InlineData("Assets/Arts/BundleResources/UI/Login Bg.png", "ui/loginbg_png.assetbundle")]
    [InlineData("UI/Login Bg.png", "ui/loginbg_png.assetbundle")]
    [InlineData("scripts", "scripts.assetbundle")]
    [InlineData("Assets/Other/x.png", "assets/other/x_png.assetbundle")]
    [InlineData("Assets/Arts/BundleResourcesX/a.png", "assets/arts/bundleresourcesx/a_png.assetbundle")]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Bundle_file_names_follow_the_naming_rule(string? assetPath, string? expected) =>
        Assert.Equal(expected, ResourceUtil.AssetBundlePathToAssetBundleName(assetPath));

    [Theory]
    [InlineData("Assets/Arts/BundleResources/UI/A.png", "UI/A.png")]
    [InlineData("Assets/Other/A.png", "Assets/Other/A.png")]
    [InlineData("UI/A.png", "UI/A.png")]
    public void Package_paths_drop_only_the_whole_authoring_prefix(string assetPath, string expected)
    {
        Assert.Equal(expected, ResourceUtil.AssetsPathToPackagePath(assetPath));
        // The reverse direction puts the prefix back in front of a package path.
        Assert.Equal("Assets/Arts/BundleResources/UI/A.png", ResourceUtil.PackagePathToAssetsPath("UI/A.png"));
    }

    /// <summary>
    /// Conversion also lowers the case, so ui/A.assetbundle, which is taken as a finished name,
    /// keeps its capital. An empty bundle path gives the bundle directory itself, and a plain file
    /// gets neither that directory nor a new name.
    /// </summary>
    [Theory]
    // The install form converts unless the name ends with the suffix; the persistent form unless it contains it.
    [InlineData("UI/A", true, "Bundles/ui/a.assetbundle", "Bundles/ui/a.assetbundle")]
    [InlineData("ui/A.assetbundle", true, "Bundles/ui/A.assetbundle", "Bundles/ui/A.assetbundle")]
    [InlineData("ui/a.assetbundle.bak", true, "Bundles/ui/a_assetbundle_bak.assetbundle", "Bundles/ui/a.assetbundle.bak")]
    [InlineData("Data/x.txt", false, "Data/x.txt", "Data/x.txt")]
    [InlineData("", true, "Bundles", "Bundles")]
    public void Local_paths_join_the_root_the_bundle_directory_and_the_bundle_name(string assetPath, bool isAb, string install, string persistent)
    {
        Assert.Equal(Slash(_game.Install) + "/" + install, ResourceUtil.GetStreamingAssetsDataPath(assetPath, isAb, false));
        Assert.Equal(Slash(_game.Persistent) + "/" + persistent, ResourceUtil.GetPersistentDataPath(assetPath, isAb, false));
    }

    /// <summary>
    /// The last argument marks an asynchronous read. Install paths stay plain file paths in either
    /// mode.
    /// </summary>
    [Fact]
    public void Only_persistent_reads_take_the_file_url_prefix_when_asynchronous()
    {
        Assert.Equal("file://" + Slash(_game.Persistent) + "/x", ResourceUtil.GetPersistentDataPath("x", false, true));
        Assert.Equal(Slash(_game.Install) + "/x", ResourceUtil.GetStreamingAssetsDataPath("x", false, true));
        // An empty path gives the root without a trailing slash.
        Assert.Equal(Slash(_game.Install), ResourceUtil.GetStreamingAssetsDataPath("", false, false));
    }

    [Fact]
    public void Auto_resolution_prefers_the_persistent_copy_then_the_install_copy_then_the_server()
    {
        _game.WriteInstall("Config/both.txt", "install");
        _game.WritePersistent("Config/both.txt", "persistent");
        // Written under the converted lower-case name, which is what a request for UI/A looks up
        // on disk.
        _game.WriteInstall("Bundles/ui/a.assetbundle", "install");

        Assert.Equal(Slash(_game.Persistent) + "/Config/both.txt", ResourceUtil.GetFileUrl("Config/both.txt", false, ResourceLocation.Auto, false));
        Assert.Equal(Slash(_game.Install) + "/Bundles/ui/a.assetbundle", ResourceUtil.GetFileUrl("UI/A", true, ResourceLocation.Auto, false));
        // Automatic lookup succeeds if either directory has the file, while an explicit location
        // looks only in its own.
        Assert.True(ResourceUtil.Exists("UI/A", true, ResourceLocation.Auto));
        Assert.True(ResourceUtil.Exists("UI/A", true, ResourceLocation.StreamingAssets));
        Assert.False(ResourceUtil.Exists("UI/A", true, ResourceLocation.Persistent));
        Assert.True(ResourceUtil.Exists("Config/both.txt", false, ResourceLocation.StreamingAssets));
    }

    /// <summary>
    /// A server address is the configured base plus the path as given: no lowering, no bundle
    /// directory, and the suffix only where it is missing. Backslashes become slashes.
    /// </summary>
    [Fact]
    public void A_file_in_neither_directory_resolves_to_the_server_keeping_its_spelling()
    {
        // The spaces around the equals sign do not end up in the address.
        _game.WriteInstall("game_configs.dat", "cdn = http://127.0.0.1:9/res\n");

        Assert.Equal("http://127.0.0.1:9/res/UI/A.assetbundle", ResourceUtil.GetFileUrl("UI/A", true, ResourceLocation.Auto, false));
        Assert.Equal("http://127.0.0.1:9/res/UI/A.assetbundle", ResourceUtil.GetFileUrl("UI/A.assetbundle", true, ResourceLocation.Auto, true));
        Assert.Equal("http://127.0.0.1:9/res/Docs/n.txt", ResourceUtil.GetFileUrl("Docs\\n.txt", false, ResourceLocation.Auto, false));
        // Explicit locations never go remote.
        Assert.Equal(Slash(_game.Persistent) + "/Bundles/ui/a.assetbundle", ResourceUtil.GetFileUrl("UI/A", true, ResourceLocation.Persistent, false));
    }

    /// <summary>
    /// A platform without a name of its own, such as Linux here, is reported as Windows.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.OSXPlayer, "MacOS")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Windows")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    public void Players_name_their_platform(RuntimePlatform platform, string expected)
    {
        // The platform is process-wide state, so it is put back even when the assertion fails.
        var saved = Application.Platform;
        Application.Platform = platform;
        try { Assert.Equal(expected, ResourceUtil.GetPlatformName()); }
        finally { Application.Platform = saved; }
    }

    /// <summary>
    /// All three macOS targets share one name, iPhone and iOS are the same, and unlisted or null
    /// targets fall back to Windows.
    /// </summary>
    [Theory]
    [InlineData("StandaloneOSXIntel", "MacOS")]
    [InlineData("StandaloneOSXIntel64", "MacOS")]
    [InlineData("StandaloneOSXUniversal", "MacOS")]
    [InlineData("Android", "Android")]
    [InlineData("iPhone", "iOS")]
    [InlineData("iOS", "iOS")]
    [InlineData("StandaloneWindows64", "Windows")]
    [InlineData("WebGL", "Windows")]
    [InlineData(null, "Windows")]
    public void The_editor_names_the_platform_of_its_build_target(string? target, string expected) =>
        Assert.Equal(expected, ResourceUtil.PlatformOfBuildTarget(target));

    /// <summary>
    /// The utility returns forward slashes, while the game's directories carry the separators of
    /// the system the tests run on.
    /// </summary>
    private static string Slash(string path) => path.Replace('\\', '/');
}
