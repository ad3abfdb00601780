using GameShell.Engine.Platform;
using GameShell.Files;
using GameShell.Shell.Tests.Diag;

namespace GameShell.Shell.Tests.Files;

public sealed class IOUtilTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("a\\b\\c", "a/b/c")]
    [InlineData("a/b\\c", "a/b/c")]
    [InlineData("", "")]
    public void SeparatorTurnsBackslashesIntoSlashes(string path, string expected) => Assert.Equal(expected, IOUtil.Separator(path));

    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a" }, "a")]
    [InlineData(new[] { "a", "b", "c" }, "a/b/c")]
    [InlineData(new[] { "a/", "b" }, "a/b")]
    [InlineData(new[] { "a", "/b" }, "/b")]
    public void CombineJoinsLeftToRight(string[] parts, string expected) => Assert.Equal(expected, IOUtil.Combine(parts));

    [Theory]
    [InlineData("Icon.PNG", ".png")]
    [InlineData("dir.v2/README", "")]
    [InlineData("a/b.tar.GZ", ".gz")]
    public void GetFileExtensionIsLowerCaseWithItsDot(string path, string expected) => Assert.Equal(expected, IOUtil.GetFileExtension(path));

    [Theory]
    [InlineData("/proj/Assets/", "/proj/Assets/Arts/x.png", "Assets/Arts/x.png")]
    [InlineData("/proj/Assets", "\\proj\\Assets\\y.txt", "Assets/y.txt")]
    [InlineData("/proj/Assets", "/elsewhere/x.png", null)]
    public void FullPathToAssetPathStripsTheDataDirectory(string dataDir, string fullPath, string? expected)
    {
        var saved = Application.InstallDirectory;
        Application.InstallDirectory = dataDir;
        try { Assert.Equal(expected, IOUtil.FullPathToAssetPath(fullPath)); }
        finally { Application.InstallDirectory = saved; }
    }

    [Theory]
    [InlineData(null, false, new[] { "a.png", "b.PNG", "sub/c.txt", "sub/d" })]
    [InlineData(new[] { ".png" }, false, new[] { "a.png", "b.PNG" })]
    [InlineData(new[] { ".png" }, true, new[] { "sub/c.txt", "sub/d" })]
    [InlineData(new[] { ".PNG" }, false, new string[0])]
    public void GetSpecifyFilesInFolderFiltersByExtension(string[]? extensions, bool exclude, string[] expected)
    {
        foreach (var f in new[] { "a.png", "b.PNG", "sub/c.txt", "sub/d" }) _dir.Write(f, "x");
        var found = IOUtil.GetSpecifyFilesInFolder(_dir.Root, extensions, exclude)!;
        Assert.Equal(expected.Order(), found.Select(f => Path.GetRelativePath(_dir.Root, f)).Order());
        Assert.Null(IOUtil.GetSpecifyFilesInFolder(""));
    }

    [Fact]
    public void SafeWritesCreateFoldersAndReplaceReadOnlyFiles()
    {
        var bin = _dir["x/y/z.bin"];
        Assert.True(IOUtil.SafeWriteAllBytes(bin, [1, 2, 3]));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(bin));

        var text = _dir.Write("t.txt", "old", readOnly: true);
        Assert.True(IOUtil.SafeWriteAllText(text, "héllo"));
        Assert.Equal("héllo"u8.ToArray(), File.ReadAllBytes(text));
        Assert.False(TempDir.IsReadOnly(text));

        var lines = _dir.Write("l.txt", "old", readOnly: true);
        Assert.True(IOUtil.SafeWriteAllLines(lines, ["a", "b"]));
        Assert.Equal("a\nb\n", File.ReadAllText(lines));
    }

    [Fact]
    public void SafeWritesRefuseMissingPathsAndBytes()
    {
        Assert.False(IOUtil.SafeWriteAllText("", "x"));
        Assert.False(IOUtil.SafeWriteAllLines(null, ["x"]));
        Assert.False(IOUtil.SafeWriteAllBytes(_dir["b.bin"], null));
        Assert.False(File.Exists(_dir["b.bin"]));
    }

    [Fact]
    public void SafeReadsGiveTheContentOrNothingForMissingFilesWithoutLogging()
    {
        var file = _dir.Write("r.txt", "\uFEFFbom text", readOnly: true);
        using var log = new EngineLogCapture();
        Assert.Equal("bom text", IOUtil.SafeReadAllText(file));
        Assert.Equal(File.ReadAllBytes(file), IOUtil.SafeReadAllBytes(file));
        Assert.False(TempDir.IsReadOnly(file));
        Assert.Equal("", IOUtil.SafeReadAllText(_dir["missing"]));
        Assert.Null(IOUtil.SafeReadAllBytes(_dir["missing"]));
        Assert.Equal("", IOUtil.SafeReadAllText(null));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void DeletingAndClearingRemoveReadOnlyContent()
    {
        _dir.Write("d/a.txt", "x", readOnly: true);
        _dir.Write("d/sub/b.txt", "x", readOnly: true);
        Assert.True(IOUtil.SafeClearDir(_dir["d"]));
        Assert.Empty(Directory.GetFileSystemEntries(_dir["d"]));

        _dir.Write("d/sub/c.txt", "x", readOnly: true);
        Assert.True(IOUtil.SafeDeleteDir(_dir["d"]));
        Assert.False(Directory.Exists(_dir["d"]));

        var file = _dir.Write("f.txt", "x", readOnly: true);
        Assert.True(IOUtil.SafeDeleteFile(file));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void MissingTargetsAreNoFailure()
    {
        using var log = new EngineLogCapture();
        Assert.True(IOUtil.SafeDeleteFile(_dir["none.txt"]));
        Assert.True(IOUtil.SafeDeleteDir(_dir["none"]));
        Assert.True(IOUtil.SafeClearDir(""));
        Assert.True(IOUtil.SafeRenameFile(_dir["none.txt"], _dir["dest.txt"]));
        Assert.False(File.Exists(_dir["dest.txt"]));
        Assert.False(IOUtil.SafeRenameFile("", _dir["dest.txt"]));
        Assert.False(IOUtil.SafeCopyFile(_dir["none.txt"], _dir["dest.txt"]));
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Root));
        Assert.Empty(log.Messages);
    }

    [Fact]
    public void RenameAndCopyReplaceReadOnlyDestinations()
    {
        var source = _dir.Write("s.txt", "new");
        var moved = _dir.Write("m.txt", "old", readOnly: true);
        Assert.True(IOUtil.SafeRenameFile(source, moved));
        Assert.False(File.Exists(source));
        Assert.Equal("new", File.ReadAllText(moved));

        var copy = _dir.Write("c.txt", "old", readOnly: true);
        Assert.True(IOUtil.SafeCopyFile(moved, copy));
        Assert.Equal("new", File.ReadAllText(copy));
        Assert.True(IOUtil.SafeCopyFile(moved, _dir["deep/er/c.txt"]));
        Assert.Equal("new", File.ReadAllText(_dir["deep/er/c.txt"]));
    }

    public static TheoryData<string, Func<TempDir, bool>> Failures => new()
    {
        { "SafeWriteAllLines failed! path = {dir} with err = ", d => IOUtil.SafeWriteAllLines(d["dir"], ["a"]) },
        { "SafeWriteAllText failed! path = {dir} with err = ", d => IOUtil.SafeWriteAllText(d["dir"], "a") },
        { "SafeWriteAllBytes failed! path = {dir} with err = ", d => IOUtil.SafeWriteAllBytes(d["dir"], [1]) },
        { "SafeClearDir failed! path = {file} with err = ", d => IOUtil.SafeClearDir(d["file"]) },
        { "SafeRenameFile failed! path = {file} with err: ", d => IOUtil.SafeRenameFile(d["file"], d["nowhere/x"]) },
        { "SafeCopyFile failed! formFile = {file}, toFile = {dir}, with err = ", d => IOUtil.SafeCopyFile(d["file"], d["dir"]) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresAreLoggedOnceAndReported(string message, Func<TempDir, bool> operation)
    {
        Directory.CreateDirectory(_dir["dir"]);
        _dir.Write("file", "x");
        using var log = new EngineLogCapture();
        Assert.False(operation(_dir));
        var (text, kind) = Assert.Single(log.Messages);
        Assert.Equal(LogKind.Error, kind);
        var expected = "[ERROR] " + message.Replace("{dir}", _dir["dir"]).Replace("{file}", _dir["file"]);
        Assert.StartsWith(expected, text);
        Assert.True(text.Split('\n')[0].Length > expected.Length, "the error text follows");
    }
}
