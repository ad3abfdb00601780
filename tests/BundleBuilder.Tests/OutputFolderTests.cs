namespace GameShell.BundleBuilder.Tests;

/// <summary>The build writes only into a folder it owns: missing, empty, marked by an earlier build, or forced.</summary>
public sealed class OutputFolderTests : IDisposable
{
    private readonly SourceFolder _folder = new SourceFolder().Write("Lua/Core/Entrance.lua", "return 1").Write("Assets/UI/a.txt", "a");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AFolderWithOtherFilesIsRefusedUnlessForced()
    {
        Directory.CreateDirectory(_folder.Out);
        File.WriteAllText(_folder.OutPath("thesis.md"), "mine");
        var run = _folder.Build();
        Assert.Equal(1, run.Code);
        Assert.Contains("is neither empty nor an earlier build output", run.Error);
        Assert.Contains("--force", run.Error);
        Assert.Equal(["thesis.md"], Directory.EnumerateFileSystemEntries(_folder.Out).Select(Path.GetFileName));

        Assert.Equal(0, _folder.Build("--force").Code);
        Assert.True(File.Exists(_folder.OutPath("Bundles/scripts.assetbundle")));
        Assert.Equal("mine", File.ReadAllText(_folder.OutPath("thesis.md")));
    }

    [Fact]
    public void AnEarlierOutputOrAnEmptyFolderIsBuiltInto()
    {
        Directory.CreateDirectory(_folder.Out);
        Assert.Equal(0, _folder.Build().Code);
        Assert.True(File.Exists(_folder.OutPath(".gameshell-build")));
        _folder.Write("Assets/UI/b.txt", "b");
        var again = _folder.Build();
        Assert.True(again.Code == 0, again.Error);
        Assert.True(File.Exists(_folder.OutPath("Bundles/ui/b_txt.assetbundle")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Assets/Built")]
    [InlineData("Lua")]
    public void TheSourceFolderAndWhatItReadsAreRefusedEvenWhenForced(string inside)
    {
        var before = Directory.EnumerateFiles(_folder.Source, "*", SearchOption.AllDirectories).Order().ToArray();
        var error = new StringWriter();
        var code = Cli.Run(["build", "--source", _folder.Source, "--out", Path.Combine(_folder.Source, inside), "--force"], TextWriter.Null, error);
        Assert.Equal(1, code);
        Assert.Contains("is the source folder or inside what the build reads", error.ToString());
        Assert.Equal(before, Directory.EnumerateFiles(_folder.Source, "*", SearchOption.AllDirectories).Order().ToArray());
    }

    [Fact]
    public void AFileThatCannotBeReplacedIsNamedAndLeavesNoPartialCopy()
    {
        Assert.Equal(0, _folder.Build().Code);
        // Something the move cannot replace, as Windows refuses to replace a file a running game has mapped.
        var bundle = _folder.OutPath("Bundles/ui/a_txt.assetbundle");
        File.Delete(bundle);
        Directory.CreateDirectory(Path.Combine(bundle, "held"));
        _folder.Write("Assets/UI/a.txt", "changed");

        var run = _folder.Build();
        Assert.Equal(1, run.Code);
        Assert.Contains("error: Bundles/ui/a_txt.assetbundle: cannot replace it: ", run.Error);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder.Out, "*.partial", SearchOption.AllDirectories));
    }
}
