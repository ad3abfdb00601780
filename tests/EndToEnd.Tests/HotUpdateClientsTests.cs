using System.Text.Json.Nodes;
using GameShell.Engine.Assets;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The hot update with several clients of one game on one persistent folder, as players run them, and with clients
/// that end in the middle of a start: real player processes against a real HTTP server.
/// </summary>
public sealed class HotUpdateClientsTests() : UpdateFolder("gameshell-clients-")
{
    private string Build2 => UpdateManifest.Parse(File.ReadAllBytes(Path.Combine(Served, UpdateManifest.RelativePath))).Build;
    private JsonNode Pointer => JsonNode.Parse(File.ReadAllText(Path.Combine(Data, "Update", "current.json")))!;
    private string[] FilesFetched => Server.Paths.Where(p => p != UpdateManifest.RelativePath).ToArray();

    /// <summary>Installs build one, serves build two (its start kept busy for a while when asked) and stages it with one run.</summary>
    private void Staged(double startSeconds = 0)
    {
        Game.Build(Install, "1", "one", Settings);
        HotUpdateTests.CopyFolder(Install, Served);
        Game.Build(Served, "2", "two", Settings, startSeconds: startSeconds);
        using var staging = UpdatePlayer.Run(Install, Data);
        Assert.Contains("update staged", staging.Output);
        Server.Hits.Clear();
    }

    private UpdatePlayer WaitForFirstStart(UpdatePlayer player)
    {
        player.WaitFor($"running update 2 ({Build2}), its first start");
        return player;
    }

    [Fact]
    public void ASecondClientStartedDuringTheFirstStartRunsTheUpdateAndLeavesItsTrialToTheFirst()
    {
        Staged(startSeconds: 3);
        using var first = WaitForFirstStart(UpdatePlayer.Start(Install, Data));
        using var second = UpdatePlayer.Start(Install, Data);
        second.WaitForExit();
        first.WaitForExit();
        foreach (var (name, run) in new[] { ("first", first), ("second", second) })
        {
            Assert.True(run.ExitCode == 0, $"{name}:\n{run.Output}");
            Assert.Contains("game two runs version 2", run.Output);
            Assert.DoesNotContain("failed its first start", run.Output);
        }
        Assert.Contains("is on its first start in client", second.Output);
        Assert.Contains("started well", first.Output);
        Assert.Equal(Build2, (string?)Pointer["active"]!["build"]);
        Assert.False((bool)Pointer["active"]!["trial"]!);
        Assert.Empty(Pointer["failed"]!.AsArray());
        Assert.True(Directory.Exists(Path.Combine(Data, "Update", "sets", Build2)));
        Assert.Empty(FilesFetched);
    }

    [Fact]
    public void ClientsStartedTogetherAllRunTheUpdateAndNoneDownloadsItAgain()
    {
        Staged();
        for (int pair = 0; pair < 4; pair++)
        {
            var clients = Enumerable.Range(0, 2).Select(_ => UpdatePlayer.Start(Install, Data)).ToArray();
            foreach (var client in clients)
                using (client)
                {
                    client.WaitForExit();
                    Assert.True(client.ExitCode == 0, client.Output);
                    Assert.Contains("game two runs version 2", client.Output);
                    Assert.DoesNotContain("could not", client.Output);
                }
        }
        Assert.Empty(FilesFetched);
        Assert.Equal(Build2, (string?)Pointer["active"]!["build"]);
        Assert.False((bool)Pointer["active"]!["trial"]!);
    }

    /// <summary>A client killed during the first start of an update (SIGKILL, a power cut): the next start tries again, a second cut-off counts as a failure.</summary>
    [Theory]
    [InlineData(1, "its last first start was cut off; it is tried once more", "game two runs version 2")]
    [InlineData(2, "failed its first start (cut off 2 times); rolled back to the installed game", "game one runs version 1")]
    public void AFirstStartCutOffIsTriedOnceMoreBeforeItCountsAsFailed(int kills, string logged, string runs)
    {
        Staged(startSeconds: 3);
        for (int i = 0; i < kills; i++)
            using (var killed = WaitForFirstStart(UpdatePlayer.Start(Install, Data)))
                killed.Kill();
        using var next = UpdatePlayer.Run(Install, Data);
        Assert.True(next.ExitCode == 0, next.Output);
        Assert.Contains(logged, next.Output);
        Assert.Contains(runs, next.Output);
    }

    [Fact]
    public void NothingIsDeletedThroughASymbolicLink()
    {
        // A folder elsewhere that an Update/ link leads to, shaped like an update folder with a set nobody names.
        var elsewhere = Path.Combine(Root, "elsewhere");
        var unnamed = Path.Combine(elsewhere, "sets", "0123456789abcdef0123456789abcdef");
        Directory.CreateDirectory(unnamed);
        File.WriteAllText(Path.Combine(unnamed, "keep.txt"), "not the game's");
        File.WriteAllText(Path.Combine(elsewhere, "current.json"), """{"active": null, "previous": null, "failed": []}""");
        Game.Build(Install, "1", "one", Settings);
        Directory.CreateDirectory(Data);
        Directory.CreateSymbolicLink(Path.Combine(Data, "Update"), elsewhere);

        using var linked = UpdatePlayer.Run(Install, Data);
        Assert.True(linked.ExitCode == 0, linked.Output);
        Assert.Contains("game one runs version 1", linked.Output);
        Assert.Contains("Update is a symbolic link; the hot update neither follows it nor deletes through it", linked.Output);
        Assert.True(File.Exists(Path.Combine(unnamed, "keep.txt")));

        // A set folder that is a link: the link goes, what it leads to stays.
        Directory.Delete(Path.Combine(Data, "Update"));
        Staged();
        var setLink = Path.Combine(Data, "Update", "sets", "0123456789abcdef0123456789abcdef");
        Directory.CreateSymbolicLink(setLink, Path.Combine(elsewhere, "sets"));
        using var run = UpdatePlayer.Run(Install, Data);
        Assert.Contains("game two runs version 2", run.Output);
        Assert.False(Path.Exists(setLink));
        Assert.True(File.Exists(Path.Combine(unnamed, "keep.txt")));
    }

    /// <summary>
    /// A signed script bundle with its list copied into the persistent Bundles/ has its first start on trial as an update
    /// has: a broken one fails one start and is rolled back to the installed scripts; a sound one is kept.
    /// </summary>
    [Theory]
    [InlineData("error('broken copy')", "broken copy")]
    [InlineData(null, "game two runs version 1")]
    public void APersistentScriptBundleWhoseStartFailsIsRolledBackToTheInstalledOne(string? entry, string firstRun)
    {
        Game.Build(Install, "1", "one");
        var copy = Game.Build(Path.Combine(Root, "copy"), "1", "two", entry: entry);
        foreach (var file in new[] { "scripts.assetbundle", "scripts.sig" })
        {
            Directory.CreateDirectory(Path.Combine(Data, "Bundles"));
            File.Copy(Path.Combine(copy, "Bundles", file), Path.Combine(Data, "Bundles", file));
        }
        using var first = UpdatePlayer.Run(Install, Data);
        Assert.Contains("runs its first start", first.Output);
        Assert.Contains(firstRun, first.Output);
        Assert.Equal(entry == null ? 0 : 1, first.ExitCode);

        using var second = UpdatePlayer.Run(Install, Data);
        Assert.True(second.ExitCode == 0, second.Output);
        if (entry == null)
        {
            Assert.Contains("game two runs version 1", second.Output);
            Assert.DoesNotContain("refused", second.Output);
            return;
        }
        Assert.Contains("game one runs version 1", second.Output);
        Assert.Contains("Script bundle refused: " + Path.Combine(Data, "Bundles", "scripts.assetbundle") + " (it failed its first start; rolled back)", second.Output);
        using var third = UpdatePlayer.Run(Install, Data);
        Assert.Contains("failed its first start here before; it is not run again", third.Output);
        Assert.Contains("game one runs version 1", third.Output);
    }
}
