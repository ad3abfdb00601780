namespace GameShell.EndToEnd.Tests;

/// <summary>The Linux package in a window, on a machine view without .NET: the window is the game's (title and icon) and shows its login.</summary>
[Collection(WindowCollection.Name)]
public sealed class PackageWindowTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);
    private static readonly PixelRegion EnterButton = new(520, 545, 40, 30);
    private static readonly (byte, byte, byte) Gold = (0xE8, 0xB6, 0x56);

    [Fact]
    public void TheLinuxPackageOpensAWindowTitledAndPicturedAsTheGame()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        using var server = DemoServerProcess.Start();
        using var player = PackagedPlayer.Start(DemoPlayer.OverridesFor(server), "--size", "1280x720");
        player.Console.WaitForLine("LoginPanel shown", Wait);
        var window = Xdo.FindWindow(DemoPackages.Game, Wait, player.Pid);
        // The icon the window manager shows: the game's 512-pixel picture, as x11-utils' xprop reads it.
        using (var xprop = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("xprop", ["-len", "8", "-id", window.Window.ToString(), "_NET_WM_ICON"])
               { RedirectStandardOutput = true })!)
        {
            var icon = xprop.StandardOutput.ReadToEnd();
            xprop.WaitForExit();
            Assert.Contains("Icon (512 x 512)", icon);
        }
        server.WaitForLine("[http] GET recent", Wait);
        window.WaitForScreen(Path.Combine(RepoPaths.ArtifactsDir, nameof(PackageWindowTests), "login.png"),
            png => Pixels.Near(png.Average(EnterButton), Gold, 16), Wait);
        Assert.Equal(0, player.Stop());
    }
}
