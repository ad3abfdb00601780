/*
 * Checks the Android helper by calling its methods by name through JavaClass, as Java statics:
 * asset lookup, device identifiers and restart. The constructor builds a temporary tree holding an
 * install directory with one asset and a file beside it, then points the static
 * Application.InstallDirectory there. Dispose puts the old directory back, ends the host and
 * deletes the tree. xUnit makes a new instance per test case, so the tests share no files.
 */
using System.Diagnostics;
using System.Text;
using GameShell.Engine.Core;
using GameShell.Engine.Java;
using GameShell.Engine.Platform;

namespace GameShell.Engine.Tests.Java;

public sealed class DesktopAndroidHelperTests : IDisposable
{
    private readonly EngineHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-java-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the value that was
    /// set before the test replaced it.
    /// </summary>
    private readonly string _savedInstall = Application.InstallDirectory;
    private readonly JavaClass _helper = new(DesktopAndroidHelper.ClassName);

    public DesktopAndroidHelperTests()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "install", "conf"));
        File.WriteAllText(Path.Combine(_dir, "install", "conf", "game_configs.dat"), "key=值");
        // Lies one level above the install directory, so "../secret.txt" names a file that really
        // exists.
        File.WriteAllText(Path.Combine(_dir, "secret.txt"), "outside");
        Application.InstallDirectory = Path.Combine(_dir, "install");
    }

    public void Dispose()
    {
        Application.InstallDirectory = _savedInstall;
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void AssetsAreTheFilesOfTheInstallDirectory()
    {
        Assert.True(_helper.CallStatic<bool>("isAssetExists", "conf/game_configs.dat"));
        Assert.Equal("key=值", _helper.CallStatic<string>("getAssetString", "conf/game_configs.dat"));
        // File.WriteAllText writes UTF-8 without a byte order mark, so the bytes are exactly four
        // for "key=" and three for the ideograph.
        Assert.Equal(Encoding.UTF8.GetBytes("key=值"), _helper.CallStatic<byte[]>("getAssetBytes", "conf/game_configs.dat"));
    }

    /// <summary>
    /// "conf/../../secret.txt" goes down one level and up two, so it ends at the same existing file
    /// as "../secret.txt"; only its place can make it no asset.
    /// </summary>
    [Theory]
    [InlineData("conf/none.dat")]
    [InlineData("../secret.txt")]
    [InlineData("conf/../../secret.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void PathsOutsideTheInstallDirectoryOrMissingAreNoAssets(string path)
    {
        Assert.False(_helper.CallStatic<bool>("isAssetExists", path));
        var e = Assert.Throws<JavaException>(() => _helper.CallStatic<string>("getAssetString", path));
        Assert.StartsWith("java.io.FileNotFoundException", e.Message);
        Assert.Throws<JavaException>(() => _helper.CallStatic<byte[]>("getAssetBytes", path));
    }

    [Fact]
    public void DeviceIdentifiersAreStableValuesOfThisMachine()
    {
        string mac = _helper.CallStatic<string>("getMac"), id = _helper.CallStatic<string>("getDeviceId"), sn = _helper.CallStatic<string>("getSN");
        Assert.Matches("^([0-9A-F]{2}:){5}[0-9A-F]{2}$", mac);
        Assert.Matches("^[0-9a-f]{16}$", id);
        Assert.Matches("^[0-9A-F]{12}$", sn);
        Assert.Equal((mac, id, sn), (_helper.CallStatic<string>("getMac"), _helper.CallStatic<string>("getDeviceId"), _helper.CallStatic<string>("getSN")));
    }

    [Fact]
    public void RestartStartsThePlayerAgainWithItsArgumentsAndQuits()
    {
        var saved = (DesktopAndroidHelper.Launcher, Application.CommandLine);
        ProcessStartInfo? started = null;
        try
        {
            // Captures the start information instead of running it, so the test starts no second
            // process.
            DesktopAndroidHelper.Launcher = psi => started = psi;
            Application.CommandLine = ["--headless", "--install-dir", "/a b"];
            _helper.CallStatic("restartApplication");
        }
        finally { (DesktopAndroidHelper.Launcher, Application.CommandLine) = saved; }

        Assert.NotNull(started);
        Assert.Equal(Environment.ProcessPath, started.FileName);
        // Looks only at the tail, which leaves room for arguments placed ahead of these. "/a b"
        // must remain one element despite its space.
        Assert.Equal(["--headless", "--install-dir", "/a b"], started.ArgumentList.TakeLast(3));
        Assert.True(Application.QuitRequested);
    }
}
