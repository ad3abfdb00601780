using GameShell.Engine.Math;
using GameShell.Engine.Tests.Assets;

namespace GameShell.BundleBuilder.Tests;

public sealed class IncrementalBuildTests : IDisposable
{
    private readonly SourceFolder _folder = GameSource.Create();

    public void Dispose() => _folder.Dispose();

    private Dictionary<string, (byte[] Bytes, DateTime Written)> Snapshot(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(root, f), f => (File.ReadAllBytes(f), File.GetLastWriteTimeUtc(f)));

    [Fact]
    public void TheSameInputGivesTheSameBytesAndRewritesNothing()
    {
        Assert.Equal(0, _folder.Build().Code);
        var first = Snapshot(_folder.Out);
        foreach (var f in Directory.EnumerateFiles(_folder.Out, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var again = _folder.Build();
        Assert.Equal(0, again.Code);
        Assert.DoesNotContain("built    ", again.Out);
        Assert.DoesNotContain("wrote", again.Out);
        Assert.All(Snapshot(_folder.Out).Values, f => Assert.Equal(new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc), f.Written));

        var elsewhere = Path.Combine(_folder.Root, "out2");
        Assert.Equal(0, Cli.Run(["build", "--source", _folder.Source, "--out", elsewhere], TextWriter.Null, TextWriter.Null));
        var second = Snapshot(elsewhere);
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (name, file) in first) Assert.True(file.Bytes.AsSpan().SequenceEqual(second[name].Bytes), name);
    }

    [Fact]
    public void SignedRebuildKeepsItsSignaturesUntilTheSignedContentChanges()
    {
        var key = Path.Combine(_folder.Root, "k.pem");
        Assert.Equal(0, Cli.Run(["keygen", "--out", key], TextWriter.Null, TextWriter.Null));
        Assert.Equal(0, _folder.Build("--sign", key).Code);
        var again = _folder.Build("--sign", key);
        Assert.DoesNotContain("wrote", again.Out);

        _folder.Write("Lua/Core/Entrance.lua", "return 'changed'");
        var changed = _folder.Build("--sign", key).Out;
        Assert.Contains("wrote     scripts.sig", changed);
        Assert.Contains("wrote     Bundles/update.manifest", changed);
    }

    [Fact]
    public void EachPhaseReportsItsCountsInTheRightNumberAndTheSummaryItsTime()
    {
        using var one = new SourceFolder().Write("Lua/Core/Entrance.lua", "return 1");
        var key = Path.Combine(one.Root, "k");
        Assert.Equal(0, Cli.Run(["keygen", "--out", key], TextWriter.Null, TextWriter.Null));
        var run = one.Build("--sign", key);
        Assert.True(run.Code == 0, run.Error);
        var phases = run.Out.Split('\n').Where(l => l.Length > 8 && l[..8].Trim() is "scan" or "compile" or "pack" or "sign" or "done").ToArray();
        Assert.Equal("scan     1 file: 1 script module, 0 assets", phases[0]);
        Assert.Equal("compile  1 Lua module", phases[1]);
        Assert.Equal("pack     1 bundle: 1 built, 0 unchanged", phases[2]);
        Assert.Equal("sign     2 digests -> Bundles/scripts.sig", phases[3]);
        Assert.Matches(@"^done     1 bundle, 1 file -> .+ in \d+\.\d\d s$", phases[4]);

        var many = _folder.Build();
        Assert.Contains("scan     15 files: 4 script modules, 11 assets\n", many.Out);
        Assert.Contains("pack     11 bundles: 11 built, 0 unchanged\n", many.Out);
    }

    [Fact]
    public void AChangedAssetRebuildsItsBundleAndARemovedOneIsDeleted()
    {
        Assert.Equal(0, _folder.Build().Code);
        _folder.Write("Assets/UI/Common/btn.png", PictureBytes.Png(8, 4, new Color32(1, 2, 3, 255)));
        File.Delete(Path.Combine(_folder.Source, "Assets/Config/items.json"));
        var run = _folder.Build();
        Assert.Equal(0, run.Code);
        var lines = run.Out.Split('\n');
        Assert.Single(lines, l => l.Contains("built    "));
        Assert.Contains(lines, l => l.Contains("built     ui/common/btn_png.assetbundle"));
        Assert.Contains(lines, l => l.StartsWith("removed   Bundles/config/items_json.assetbundle"));
        Assert.Contains(lines, l => l.StartsWith("wrote     Bundles")); // the manifest carries the new hash
        Assert.Contains(lines, l => l.StartsWith("pack     ") && l.EndsWith("10 bundles: 1 built, 9 unchanged, 1 removed"));
        Assert.False(File.Exists(_folder.OutPath("Bundles/config/items_json.assetbundle")));
        Assert.DoesNotContain("Config/items.json", _folder.OutputText("Bundles/AssetsMap.bytes"));
    }

    [Fact]
    public void ABundleFileShippedInRawIsNeitherRemovedNorRewritten()
    {
        _folder.Write("Raw/Bundles/extra/pack.assetbundle", "raw bundle");
        Assert.Equal(0, _folder.Build().Code);
        var again = _folder.Build();
        Assert.Equal(0, again.Code);
        Assert.DoesNotContain("removed", again.Out);
        Assert.DoesNotContain("pack.assetbundle", again.Out);
        Assert.Equal("raw bundle", _folder.OutputText("Bundles/extra/pack.assetbundle"));
    }

    [Fact]
    public void ABuildReusingEarlierBundlesWritesWhatAFreshBuildWrites()
    {
        var cache = new BundleCache();
        BuildReport Build(string output, BundleCache? with) => new Builder(new BuildOptions(_folder.Source, output), TextWriter.Null, with).Run();
        Build(_folder.Out, cache);
        // A new picture, and a border that changes only the index of an unchanged picture's bundle.
        _folder.Write("Assets/UI/Common/btn.png", PictureBytes.Png(8, 4, new Color32(9, 9, 9, 255)))
            .Write("sprites.json", """{"UI/Common/btn.png": [1, 2, 3, 4]}""");
        var report = Build(_folder.Out, cache);
        Assert.Equal(["ui/common/btn_png.assetbundle"], report.BuiltBundles);
        _folder.Write("sprites.json", """{"UI/Common/btn.png": [4, 3, 2, 1]}""");
        Assert.Equal(["ui/common/btn_png.assetbundle"], Build(_folder.Out, cache).BuiltBundles);

        var fresh = Path.Combine(_folder.Root, "fresh");
        Build(fresh, null);
        foreach (var file in Directory.EnumerateFiles(fresh, "*", SearchOption.AllDirectories))
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(_folder.Output(Path.GetRelativePath(fresh, file))), file);
    }
}
