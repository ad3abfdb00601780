using System.Text.RegularExpressions;
using GameShell.Engine.Assets;

namespace GameShell.EndToEnd.Tests;

/// <summary>The hot update end to end: real player processes, a real HTTP server serving a newer build's output folder.</summary>
public sealed class HotUpdateTests() : UpdateFolder("gameshell-update-")
{
    private string PointerFile => Path.Combine(Data, "Update", "current.json");

    private void Installed(string version = "1", string? settings = null, (string, byte[])[]? raw = null) =>
        Game.Build(Install, version, "one", settings ?? Settings, raw: raw);

    /// <summary>The newer build, made as a publisher makes it: rebuilt over a copy of the installed build's output folder.</summary>
    private void Serve(string version, string mark, string? entry = null, (string, byte[])[]? raw = null, string? keyFile = null)
    {
        CopyFolder(Install, Served);
        Game.Build(Served, version, mark, Settings, entry, raw, keyFile);
    }

    /// <summary>The files whose bytes differ between the installed build and the served one, in the order they download.</summary>
    private string[] Changed()
    {
        var installed = UpdateManifest.Parse(File.ReadAllBytes(Path.Combine(Install, UpdateManifest.RelativePath))).Files;
        var served = UpdateManifest.Parse(File.ReadAllBytes(Path.Combine(Served, UpdateManifest.RelativePath))).Files;
        return served.Where(f => installed.GetValueOrDefault(f.Key) != f.Value).Select(f => f.Key).ToArray();
    }

    private string[] FilesFetched => Server.Paths.Where(p => p != UpdateManifest.RelativePath).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void UpdateIsFoundStagedAndRunFromTheNextStart()
    {
        Installed(settings: Settings + "update_auto_max_bytes=10\n");
        Serve("2", "two");
        var first = UpdatePlayer.Run(Install, Data);
        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("game one runs version 1", first.Output);
        var changed = Changed();
        Assert.Contains("Bundles/scripts.assetbundle", changed);
        Assert.DoesNotContain("Bundles/cameras/uicamera_tmpl.assetbundle", changed);
        var total = changed.Sum(f => new FileInfo(Path.Combine(Served, f)).Length);
        Assert.Matches($"update available: {total} bytes to download(.|\n)*update downloading(.|\n)*update progress {total}/{total}(.|\n)*update staged", first.Output);
        // Only what changed travels; the camera template's bundle is copied from the running files.
        Assert.Equal(changed, FilesFetched);

        Server.Hits.Clear();
        var second = UpdatePlayer.Run(Install, Data);
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("game two runs version 2", second.Output);
        Assert.Contains("update up to date", second.Output);
        Assert.Empty(FilesFetched);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "tampered file", "Bundles/scripts.assetbundle refused: its SHA-256 does not match the manifest" },
        { "other key", "Bundles/update.manifest refused: its signature does not match script_public_key" },
        { "server down", "(after 4 tries)" },
        { "nothing published", "answered 404" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void RefusedUpdateLeavesTheRunningVersion(string kind, string reason)
    {
        Installed();
        if (kind == "tampered file")
        {
            Serve("2", "two");
            var bundle = Path.Combine(Served, "Bundles", "scripts.assetbundle");
            var bytes = File.ReadAllBytes(bundle);
            bytes[^10] ^= 0xFF;
            File.WriteAllBytes(bundle, bytes);
        }
        else if (kind == "server down") Server.Dispose();
        else if (kind == "other key")
        {
            var otherKey = Path.Combine(Root, "other.key");
            GameShell.BundleBuilder.SigningKeys.Generate(otherKey);
            Serve("2", "two", keyFile: otherKey);
        }
        var first = UpdatePlayer.Run(Install, Data);
        Assert.Contains("update failed: ", first.Output);
        Assert.True(first.Output.Contains(reason), first.Output);
        // The server's answer is no fault of the shell: neither the console nor the log file shows C# places or stacks.
        Assert.DoesNotContain("[ERROR]", first.Output);
        var log = string.Concat(Directory.GetFiles(Path.Combine(Data, "logs"), "*.log").Select(File.ReadAllText));
        var entry = log[log.IndexOf("update failed: ", StringComparison.Ordinal)..];
        int next = entry.IndexOf("\n[", StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", next < 0 ? entry : entry[..next]);
        Assert.False(File.Exists(PointerFile));
        Assert.Contains("game one runs", UpdatePlayer.Run(Install, Data).Output);
    }

    [Theory]
    [InlineData("script bundle", "is not the file its manifest lists; running the installed game")]
    [InlineData("pointer", "current.json is damaged: a set without a build id, a version or a base; running the installed game")]
    public void StagedSetAlteredOnDiskIsNotRun(string altered, string reason)
    {
        Installed();
        Serve("2", "two");
        Assert.Contains("update staged", UpdatePlayer.Run(Install, Data).Output);
        if (altered == "pointer") File.WriteAllText(PointerFile, File.ReadAllText(PointerFile).Replace("\"build\": \"", "\"build\": \"../"));
        else
        {
            var bundle = Directory.EnumerateFiles(Path.Combine(Data, "Update", "sets"), "scripts.assetbundle", SearchOption.AllDirectories).Single();
            var bytes = File.ReadAllBytes(bundle);
            bytes[^10] ^= 0xFF;
            File.WriteAllBytes(bundle, bytes);
        }

        var run = UpdatePlayer.Run(Install, Data);
        Assert.Contains(reason, run.Output);
        Assert.Contains("game one runs", run.Output);
    }

    [Fact]
    public void DownloadKilledMidwayResumesWithoutFetchingFinishedFilesAgain()
    {
        var big = new byte[3 << 20];
        new Random(7).NextBytes(big);
        Installed();
        Serve("2", "two", raw: [("big.bin", big)]);
        Server.StallAfter = ("big.bin", 1 << 20);
        using (var first = UpdatePlayer.Start(Install, Data))
        {
            WaitForPart(first, Path.Combine(Data, "Update", "staging"));
            first.Kill();
        }
        var changed = Changed();
        int cut = Array.IndexOf(changed, "big.bin");
        Assert.Equal(changed[..(cut + 1)], FilesFetched);
        Server.Hits.Clear();
        Server.StallAfter = null;

        var second = UpdatePlayer.Run(Install, Data);
        Assert.Contains("update staged", second.Output);
        var resumed = Assert.Single(Server.Hits, h => h.Path == "big.bin");
        Assert.Matches("^bytes=[1-9][0-9]*-$", resumed.Range);
        Assert.Equal(changed[cut..], FilesFetched);
        Assert.Contains("game two runs", UpdatePlayer.Run(Install, Data).Output);
    }

    /// <summary>
    /// The persistent directory's update folder on a tiny filesystem: too small for the update from the start (for the
    /// big file to download, or to copy when the running set already has it), or filled by another program while the
    /// big file downloads. Either way the update fails naming what and why, and a later start on the same disk still
    /// runs the installed game.
    /// </summary>
    [Theory]
    [InlineData(1L << 20, false, false, "Update: not enough disk space: the update needs ")]
    [InlineData(1L << 20, false, true, "Update: not enough disk space: the update needs ")]
    [InlineData(8L << 20, true, false, "big.bin.part: cannot write: No space left on device")]
    public void FullDiskFailsTheUpdateAndLeavesTheRunningVersion(long diskBytes, bool fillMidway, bool bigInstalled, string reason)
    {
        var big = new byte[3 << 20];
        new Random(7).NextBytes(big);
        Installed(raw: bigInstalled ? [("big.bin", big)] : null);
        Serve("2", "two", raw: [("big.bin", big)]);
        using var disk = new SmallDisk(Path.Combine(Data, "Update"), diskBytes);
        UpdatePlayer first;
        if (fillMidway)
        {
            Server.StallAfter = ("big.bin", 1 << 20);
            first = UpdatePlayer.Start(disk, Install, Data);
            WaitForPart(first, disk.Reach(Path.Combine(Data, "Update", "staging")));
            disk.Fill();
            Server.Resume();
            first.WaitForExit();
        }
        else first = UpdatePlayer.Run(disk, Install, Data);
        using (first)
        {
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.Contains("game one runs version 1", first.Output);
            Assert.True(Regex.IsMatch(first.Output, "update failed: .*" + Regex.Escape(reason)), first.Output);
        }
        Assert.False(File.Exists(disk.Reach(PointerFile)));

        using var again = UpdatePlayer.Run(disk, Install, Data);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains("game one runs version 1", again.Output);
        Assert.Contains("update failed: ", again.Output);
    }

    /// <summary>
    /// A server that publishes another build while a client is still downloading the last one: what the client staged
    /// and the new build lists with the same bytes stays, and only the rest is fetched.
    /// </summary>
    [Fact]
    public void SwitchedBuildKeepsTheStagedFilesItStillLists()
    {
        var big = new byte[3 << 20];
        new Random(7).NextBytes(big);
        (string, byte[])[] raw = [("big.bin", big), ("a-kept.bin", "the same in builds two and three"u8.ToArray())];
        Installed();
        Serve("2", "two", raw: raw);
        Server.StallAfter = ("big.bin", 1 << 20);
        using (var first = UpdatePlayer.Start(Install, Data))
        {
            WaitForPart(first, Path.Combine(Data, "Update", "staging"));
            first.Kill();
        }
        Assert.Contains("a-kept.bin", FilesFetched);
        Assert.Contains("Bundles/scripts.assetbundle", FilesFetched);
        Server.Hits.Clear();
        Server.StallAfter = null;

        Serve("3", "three", raw: raw);
        var second = UpdatePlayer.Run(Install, Data);
        Assert.Contains("update staged", second.Output);
        Assert.DoesNotContain("a-kept.bin", FilesFetched);
        // Staged under the same path with other bytes: fetched again.
        Assert.Contains("Bundles/scripts.assetbundle", FilesFetched);
        Assert.Contains("big.bin", FilesFetched);
        Assert.Single(Directory.GetDirectories(Path.Combine(Data, "Update", "staging")).Concat(Directory.GetDirectories(Path.Combine(Data, "Update", "sets"))));
        Assert.Contains("game three runs version 3", UpdatePlayer.Run(Install, Data).Output);
    }

    /// <summary>Waits until the big file's partial download holds half a megabyte.</summary>
    private static void WaitForPart(UpdatePlayer player, string staging)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (PartLength(staging) < 512 << 10)
        {
            Assert.True(DateTime.UtcNow < deadline, "the big file never started to arrive:\n" + player.Output);
            Thread.Sleep(20);
        }
    }

    private static long PartLength(string staging) => Directory.Exists(staging)
        ? Directory.EnumerateFiles(staging, "big.bin.part", SearchOption.AllDirectories).Select(f => new FileInfo(f).Length).DefaultIfEmpty(0).Max()
        : 0;

    [Fact]
    public void UpdateWithNothingToDownloadFinishesAtOnce()
    {
        Installed(raw: [("old.txt", "gone in the next build"u8.ToArray())]);
        Serve("1", "one");
        var staged = UpdatePlayer.Run(Install, Data);
        Assert.Contains("update staged", staged.Output);
        Assert.Empty(FilesFetched);
        Assert.False(File.Exists(Path.Combine(Data, "Update", "sets", UpdateManifest.Parse(File.ReadAllBytes(Path.Combine(Served, UpdateManifest.RelativePath))).Build, "old.txt")));

        var same = UpdatePlayer.Run(Install, Data);
        Assert.Contains("update up to date", same.Output);
        Assert.Empty(FilesFetched);
    }

    [Fact]
    public void UpdateWhoseEntryModuleFailsIsRolledBackAtTheFollowingStart()
    {
        Installed();
        Serve("2", "two", entry: "error('broken build two')");
        Assert.Contains("update staged", UpdatePlayer.Run(Install, Data).Output);
        using (var broken = UpdatePlayer.Start(Install, Data))
        {
            // Whether the player quits after a failed start or is closed by its user, the update did not start well.
            broken.WaitFor("broken build two");
        }
        Server.Hits.Clear();

        var rolledBack = UpdatePlayer.Run(Install, Data);
        Assert.True(rolledBack.ExitCode == 0, rolledBack.Output);
        Assert.Matches("update 2 \\([0-9a-f]{32}\\) failed its first start; rolled back to the installed game", rolledBack.Output);
        Assert.Contains("game one runs", rolledBack.Output);
        Assert.Contains("failed its first start here before; it is not applied again", rolledBack.Output);
        Assert.Empty(FilesFetched);
    }

    [Fact]
    public void NewerInstallDropsAnOlderUpdate()
    {
        Installed();
        Serve("2", "two");
        Assert.Contains("update staged", UpdatePlayer.Run(Install, Data).Output);
        Game.Build(Install, "3", "three", Settings);

        var run = UpdatePlayer.Run(Install, Data);
        Assert.Contains("the installed game (version 3) is newer than update 2", run.Output);
        Assert.Contains("game three runs version 3", run.Output);
        Assert.Contains("its version 2 is lower than the running 3", run.Output);
        Assert.False(Directory.EnumerateDirectories(Path.Combine(Data, "Update", "sets")).Any());
    }

    [Fact]
    public void DemoShowsTheUpdateWindowWithItsProgressBar()
    {
        CopyFolder(DemoBuild.InstallDir, Install);
        File.AppendAllText(Path.Combine(Install, "game_configs.dat"), Settings);
        // The publisher's next build: the demo's own source (its generated inputs are in place once the demo is
        // built) at version 2, signed with the demo's key.
        var demo = Path.Combine(RepoPaths.Root, "build", "demo");
        var source = Path.Combine(Root, "demo-source");
        CopyFolder(Path.Combine(RepoPaths.Root, "samples", "DemoGame"), source);
        File.AppendAllText(Path.Combine(source, "game_configs.dat"), "\nversion=2\n");
        CopyFolder(DemoBuild.InstallDir, Served);
        new GameShell.BundleBuilder.Builder(new GameShell.BundleBuilder.BuildOptions(source, Served, SignKeyFile: Path.Combine(demo, "signing.key")), TextWriter.Null).Run();

        var shot = Path.Combine(RepoPaths.ArtifactsDir, nameof(HotUpdateTests), "demo-update.png");
        var run = UpdatePlayer.Run(Install, Data, "--frames", "150", "--screenshot", shot);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("demo: update state 3", run.Output);
        Assert.Contains("demo: update state 4", run.Output);
        var png = PngReader.Load(shot);
        Assert.True(png.IsMostly(new PixelRegion(400, 370, 480, 20), (0xF3, 0xC2, 0x4A)), $"the progress bar is full: {png.Average(new PixelRegion(400, 370, 480, 20))}");
        Assert.False(png.IsMostly(new PixelRegion(350, 370, 30, 20), (0xF3, 0xC2, 0x4A)), "the bar ends where the window's bar does");
    }

    internal static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
    }
}
