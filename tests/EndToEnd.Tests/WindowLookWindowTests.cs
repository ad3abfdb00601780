using System.Diagnostics;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;

namespace GameShell.EndToEnd.Tests;

/// <summary>The player's window is titled and iconed as the installed game's settings say, and as before without them.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowLookWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-look-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // Settings, the title to find, the icon's size in the window's properties ("" for none).
    [Theory]
    [InlineData("", "GameShell", "")]
    [InlineData("game_name=星落 Test\nicon=Art/icon.png\n", "星落 Test", "6 x 4")]
    [InlineData("icon=../outside.png\n", "GameShell", "")]
    public void TheWindowTakesTheGamesNameAndIcon(string settings, string title, string iconSize)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        var install = Path.Combine(_dir, "install");
        ScriptGame.Build(_dir, install, settings, ("Core/Entrance.lua", "Log.DebugAlways('booted')"));
        var icon = new RgbaImage(6, 4);
        icon.SetPixel(1, 1, new Color32(255, 0, 0, 255));
        Directory.CreateDirectory(Path.Combine(install, "Art"));
        icon.SavePng(Path.Combine(install, "Art", "icon.png"));
        icon.SavePng(Path.Combine(_dir, "outside.png"));

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { RepoPaths.PlayerDll, "--install-dir", install, "--persistent-dir", Path.Combine(_dir, "data"), "--size", "320x180", "--log-console" })
            psi.ArgumentList.Add(a);
        using var player = Process.Start(psi)!;
        var output = new LineCollector();
        output.Attach(player);
        try
        {
            var window = Xdo.FindWindow(title, TimeSpan.FromSeconds(30), player.Id);
            var properties = Run("xprop", "-id", window.Window.ToString(), "_NET_WM_ICON");
            if (iconSize.Length > 0) Assert.True(properties.Contains($"Icon ({iconSize})"), properties);
            else Assert.DoesNotContain("= ", properties);
        }
        finally
        {
            ProcessSignals.Terminate(player.Id);
            if (!player.WaitForExit(10_000)) player.Kill(entireProcessTree: true);
        }
        player.WaitForExit();
        Assert.Equal(settings.Contains("outside"), output.Text.Contains("outside the install directory"));
    }

    private static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
