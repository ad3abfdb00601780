using GameShell.Engine.Rendering;

namespace GameShell.BundleBuilder.Tests;

/// <summary>
/// `package` refuses what it cannot make a download of before it publishes anything: a bad command line (exit 2),
/// an install that is not a build output, and game settings that do not name, version or picture the game (exit 1).
/// </summary>
public sealed class PackageInputTests : IDisposable
{
    private static readonly byte[] SquareIcon = new RgbaImage(64, 64).EncodePng();
    private readonly SourceFolder _folder = new SourceFolder().Write("Lua/Core/Entrance.lua", "return 1").Write("Assets/UI/a.txt", "a");

    public void Dispose() => _folder.Dispose();

    private static (int Code, string Out, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    private (int Code, string Out, string Error) Package(string config, byte[]? icon = null)
    {
        _folder.Write("game_configs.dat", config);
        if (icon != null) _folder.Write("Raw/icon.png", icon);
        Assert.Equal(0, _folder.Build().Code);
        return Run("package", "--install", _folder.Out, "--target", "linux-x64", "--out", Path.Combine(_folder.Root, "packages"));
    }

    [Theory]
    [InlineData(new[] { "package", "--install", "x", "--target", "amiga-68k", "--out", "y" }, "package: --target: unknown target 'amiga-68k' (one of linux-x64, win-x64, osx-arm64, osx-x64)")]
    [InlineData(new[] { "package", "--install", "x", "--out", "y" }, "package: --target OS-ARCH is required")]
    [InlineData(new[] { "package", "--install", "--target", "win-x64", "--out", "y" }, "--install needs a DIR")]
    public void ABadCommandLineIsExitTwo(string[] args, string message)
    {
        var run = Run(args);
        Assert.Equal(2, run.Code);
        Assert.StartsWith($"error: {message}\n", run.Error);
    }

    [Fact]
    public void AFolderThatIsNoBuildOutputIsRefused()
    {
        _folder.Write("game_configs.dat", "game_name=Demo\nicon=icon.png\n");
        var run = Run("package", "--install", _folder.Source, "--target", "win-x64", "--out", Path.Combine(_folder.Root, "packages"));
        Assert.Equal(1, run.Code);
        Assert.Contains("is not a build output", run.Error);
        Assert.EndsWith("package failed: 1 error\n", run.Error);
        Assert.False(Directory.Exists(Path.Combine(_folder.Root, "packages")));
    }

    public static TheoryData<string, bool, string> BadSettings => new()
    {
        { "version=1.0\nicon=icon.png\n", true, "game_configs.dat: names no game: game_name (or bundle_id) is missing" },
        { "game_name=???\nversion=1.0\nicon=icon.png\n", true, "game_configs.dat: names no game" },
        { "game_name=Star\nicon=icon.png\n", true, "game_configs.dat: has no version" },
        { "game_name=Star\nversion=2.1.0-beta\nicon=icon.png\n", true, "game_configs.dat: version '2.1.0-beta' is not whole numbers" },
        { "game_name=Star\nversion=70000.1\nicon=icon.png\n", true, "game_configs.dat: version '70000.1' is not whole numbers (each at most 65535)" },
        { "game_name=Star\nversion=1\nbundle_id=com.studio..star\nicon=icon.png\n", true, "game_configs.dat: bundle_id 'com.studio..star' may hold only" },
        { "game_name=Star\nversion=1\nbundle_id=com.studio.星\nicon=icon.png\n", true, "game_configs.dat: bundle_id 'com.studio.星' may hold only" },
        { "game_name=Star\nversion=1.0\n", true, "game_configs.dat: has no icon" },
        { "game_name=Star\nversion=1.0\nicon=missing.png\n", true, "missing.png: the icon that game_configs.dat names is missing from the install" },
        { "game_name=Star\nversion=1.0\nicon=../src/Raw/icon.png\n", true, "game_configs.dat: icon '../src/Raw/icon.png' must be a path inside the install" },
        { "game_name=Star\nversion=1.0\nicon=game_configs.dat\n", true, "game_configs.dat: the icon is not a PNG file" },
        { "game_name=Star\nversion=1.0\nicon=wide.png\n", false, "wide.png: the icon is 64x32; it must be a square PNG" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void SettingsThatCannotMakeAPackageNameTheirFault(string config, bool squareIcon, string message)
    {
        if (!squareIcon) _folder.Write("Raw/wide.png", new RgbaImage(64, 32).EncodePng());
        var run = Package(config, SquareIcon);
        Assert.Equal(1, run.Code);
        Assert.Contains($"error: {message}", run.Error);
        Assert.False(Directory.Exists(Path.Combine(_folder.Root, "packages")));
    }

    [Fact]
    public void NamesAreDerivedWhereGivenOnesDoNotFitAndAMissingIdentifierIsWarnedAbout()
    {
        var install = _folder.Out;
        _folder.Write("game_configs.dat", "bundle_id=com.studio.star-fall\nversion=1.0.0.7.9\nicon=icon.png\n").Write("Raw/icon.png", SquareIcon);
        Assert.Equal(0, _folder.Build().Code);
        var output = new StringWriter();
        var game = Packaging.GameSettings.Read(install, output);
        Assert.Equal(("star-fall", "star-fall", "1.0.0.7.9", "1.0.0.7", "com.studio.star-fall"), (game.Title, game.FileName, game.Version, game.NumericText(4), game.BundleId));
        Assert.Equal("", output.ToString());

        _folder.Write("game_configs.dat", "game_name=Star Fall: 2\nversion=2.1\nicon=icon.png\n");
        Assert.Equal(0, _folder.Build().Code);
        output = new StringWriter();
        game = Packaging.GameSettings.Read(install, output);
        Assert.Equal(("Star Fall: 2", "Star Fall- 2", "star-fall--2", "2.1.0.0", "com.gameshell.starfall2"),
            (game.Title, game.FileName, game.LinuxName, game.NumericText(4), game.BundleId));
        Assert.Contains("warning: game_configs.dat has no bundle_id; the package says com.gameshell.starfall2", output.ToString());
    }
}
