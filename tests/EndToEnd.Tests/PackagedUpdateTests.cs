using GameShell.Engine.Rendering;

namespace GameShell.EndToEnd.Tests;

/// <summary>A packaged game takes a hot update: its install stays read-only and the update lives in its data folder.</summary>
public sealed class PackagedUpdateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gameshell-packaged-update-").FullName;
    private readonly UpdateServer _server;

    public PackagedUpdateTests() => _server = new UpdateServer(Path.Combine(_dir, "served"));

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void APackagedGameStagesAnUpdateInItsDataFolderAndRunsItNextStart()
    {
        var game = new UpdateGame(_dir);
        var settings = $"update_url={_server.Url}\ngame_name=Update Check\nbundle_id=com.example.updatecheck\nicon=icon.png\n";
        (string, byte[])[] raw = [("icon.png", new RgbaImage(32, 32).EncodePng())];
        var install = game.Build(Path.Combine(_dir, "install"), "1", "one", settings, raw: raw);
        foreach (var file in Directory.EnumerateFiles(install, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_server.Folder, Path.GetRelativePath(install, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        game.Build(_server.Folder, "2", "two", settings, raw: raw);
        var exe = Path.Combine(DemoPackages.Package(install, "linux-x64", "update"), "linux-x64", "Update Check", "update-check");

        var home = Path.Combine(_dir, "home");
        using (var first = PackagedPlayer.Start(exe, home, "update-check", new Dictionary<string, string>(), "--headless"))
        {
            Assert.True(first.WaitForExit(TimeSpan.FromSeconds(60)) == 0, first.Console.Text);
            Assert.Contains("game one runs version 1", first.Console.Text);
            Assert.Contains("update staged", first.Console.Text);
            Assert.True(File.Exists(Path.Combine(first.PersistentDir, "Update", "current.json")), "the update is in the game's data folder");
        }
        using var second = PackagedPlayer.Start(exe, home, "update-check", new Dictionary<string, string>(), "--headless");
        Assert.True(second.WaitForExit(TimeSpan.FromSeconds(60)) == 0, second.Console.Text);
        Assert.Contains("game two runs version 2", second.Console.Text);
    }
}
