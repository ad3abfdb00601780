/*
 * Calls EnginePlugin's static methods and checks the answers given by the desktop side. The
 * install directory and the process launcher are static state shared with other tests, so each
 * test saves them, points the directory at a temporary folder, and puts both back in Dispose.
 */
using System.Diagnostics;
using GameShell.Engine.Core;
using GameShell.Engine.Java;
using GameShell.Engine.Platform;
using GameShell.Platform;
using GameShell.Shell.Tests.Files;

namespace GameShell.Shell.Tests.Platform;

/// <summary>The helper and activity calls, answered by the desktop stand-ins of the Java side.</summary>
public sealed class EnginePluginTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the old directory
    /// before it is replaced.
    /// </summary>
    private readonly string _savedInstall = Application.InstallDirectory;
    private readonly Action<ProcessStartInfo> _savedLauncher = DesktopAndroidHelper.Launcher;
    private readonly TempDir _install = new();
    private readonly EngineHost _host = new();

    public EnginePluginTests() => Application.InstallDirectory = _install.Root;

    public void Dispose()
    {
        // The host goes first, while its directory still exists; the temporary folder is deleted
        // only once nothing static points to it.
        _host.Dispose();
        Application.InstallDirectory = _savedInstall;
        DesktopAndroidHelper.Launcher = _savedLauncher;
        _install.Dispose();
    }

    [Fact]
    public void Package_assets_are_read_from_the_install_directory()
    {
        // The non-ASCII text makes the string comparison below depend on correct decoding, not
        // just on finding the file.
        _install.Write("Data/config.txt", "配置=1");

        Assert.True(EnginePlugin.IsAssetExists("Data/config.txt"));
        Assert.False(EnginePlugin.IsAssetExists("Data/none.txt"));
        Assert.Equal("配置=1", EnginePlugin.GetAssetString("Data/config.txt"));
        Assert.Equal(File.ReadAllBytes(_install["Data/config.txt"]), EnginePlugin.GetAssetBytes("Data/config.txt"));
    }

    [Fact]
    public void A_missing_asset_raises_the_java_error_to_the_caller()
    {
        var error = Assert.Throws<JavaException>(() => EnginePlugin.GetAssetString("Data/none.txt"));

        // The Java exception's class name must survive in the message, as callers get a
        // JavaException rather than a .NET file error.
        Assert.Contains("FileNotFoundException", error.Message);
    }

    [Fact]
    public void Device_identifiers_stay_the_same_between_calls()
    {
        Assert.Equal((EnginePlugin.GetMac(), EnginePlugin.GetDeviceId(), EnginePlugin.getSN()), (EnginePlugin.GetMac(), EnginePlugin.GetDeviceId(), EnginePlugin.getSN()));
        Assert.Matches("^([0-9A-F]{2}:){5}[0-9A-F]{2}$", EnginePlugin.GetMac());
        Assert.NotEmpty(EnginePlugin.GetDeviceId());
    }

    [Fact]
    public void The_activity_answers_permission_and_notch_questions()
    {
        Assert.True(EnginePlugin.HasPermissions(3));
        Assert.False(EnginePlugin.HasNotchInScreen());
        Assert.Equal(0, EnginePlugin.GetNotchPixelHeight());
    }

    [Fact]
    public void A_restart_starts_the_player_again_and_quits()
    {
        ProcessStartInfo? started = null;
        // Replacing the launcher captures the start information, so no second process is started
        // by the test run.
        DesktopAndroidHelper.Launcher = psi => started = psi;

        EnginePlugin.RestartApplication();

        Assert.NotNull(started);
        Assert.True(Application.QuitRequested);
    }
}
