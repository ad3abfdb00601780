/*
 * Checks ZipUtil's packing, unpacking and encryption on real archives in a scratch folder, reading
 * the results back through SharpZipLib, the file system and the command-line zip and unzip, which
 * must be installed. xUnit builds a new instance per test, so each test starts with an empty
 * folder that Dispose deletes. A test lays out files, calls ZipUtil, then in many cases compares
 * exact name lists, so a surplus entry fails as surely as a missing one. ZipUtil.MaxUnpackedBytes
 * is static and outlives a test, so a test that changes it must put it back.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using GameShell.Files;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Shell.Tests.Files;

public sealed class ZipUtilTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Sorted, so the result does not depend on the order in which entries were written. Folder
    /// entries would be listed too, so an exact match also proves that none was stored.
    /// </summary>
    private static string[] EntryNames(string archive)
    {
        using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(archive);
        return zip.Cast<ZipEntry>().Select(e => e.Name).Order().ToArray();
    }

    /// <summary>
    /// ArgumentList hands over each argument as it is, with no shell quoting. Output is read before
    /// WaitForExit, because a child blocked on a full pipe would not exit.
    /// </summary>
    private static (int Code, string Output) Run(string tool, string workDir, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { WorkingDirectory = workDir, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>
    /// The empty folder tells two kinds of archive apart: ZipDirectory stores no entry for it,
    /// while the system zip does and UnZip then recreates it.
    /// </summary>
    private string FolderWithTwoFiles()
    {
        _dir.Write("logs/x.txt", "first file");
        _dir.Write("logs/sub/y.txt", "second file");
        Directory.CreateDirectory(_dir["logs/empty"]);
        return _dir["logs"];
    }

    /// <summary>
    /// An empty content path gives the bare file name, "a.txt" and not "data/save/a.txt"; any other
    /// value becomes the entry name itself. The text file already at the archive path must be
    /// replaced, since it is not a valid archive to add to.
    /// </summary>
    [Theory]
    [InlineData("", "a.txt")]
    [InlineData("inside/b.txt", "inside/b.txt")]
    public void ZipFileWritesOneEntryNamedAfterTheFileOrTheGivenPath(string contentPath, string entry)
    {
        var source = _dir.Write("data/save/a.txt", "hello");
        var archive = _dir["a.zip"];
        File.WriteAllText(archive, "an old file in the way");
        ZipUtil.ZipFile(source, archive, contentPath, 6, 4096, false);
        Assert.Equal([entry], EntryNames(archive));
    }

    [Fact]
    public void ZipFileCopiesThroughTheBlockSizeAtTheGivenLevel()
    {
        // 18 characters times 2000 make 36,000 bytes. Blocks of 7 leave a last one of 6 bytes, so
        // the round trip below fails if a partial block is dropped or padded.
        var text = string.Concat(Enumerable.Repeat("compressible text ", 2000));
        var source = _dir.Write("big.txt", text);
        ZipUtil.ZipFile(source, _dir["stored.zip"], "", 0, 7, false);
        ZipUtil.ZipFile(source, _dir["best.zip"], "", 9, 7, false);
        // Level 0 stores the data, so headers push the archive above 36,000 bytes; level 9 has to
        // get below 3,600.
        Assert.True(new FileInfo(_dir["stored.zip"]).Length > text.Length);
        Assert.True(new FileInfo(_dir["best.zip"]).Length < text.Length / 10);

        // UnZip raises when its target folder is missing, so the folder has to exist first.
        Directory.CreateDirectory(_dir["out"]);
        ZipUtil.UnZip(_dir["stored.zip"], _dir["out"], "", false);
        Assert.Equal(text, File.ReadAllText(_dir["out/big.txt"]));
    }

    /// <summary>
    /// Entry names are relative to the packed folder, without a leading "logs/". An empty archive
    /// name falls back to the folder's name, giving logs.zip.
    /// </summary>
    [Fact]
    public void ZipDirectoryKeepsFilesWithTheirFoldersAndNamesTheArchiveAfterTheFolder()
    {
        var folder = FolderWithTwoFiles();
        Directory.CreateDirectory(_dir["out"]);
        ZipUtil.ZipDirectory(folder, _dir["out"], "", false);
        Assert.Equal(["sub/y.txt", "x.txt"], EntryNames(_dir["out/logs.zip"]));

        // The trailing slash must not shift the point where the folder's path is cut off the entry
        // names.
        ZipUtil.ZipDirectory(folder + "/", _dir["out"], "named", false);
        Assert.Equal(["sub/y.txt", "x.txt"], EntryNames(_dir["out/named.zip"]));
    }

    [Fact]
    public void UnZipCreatesFoldersAndKeepsOrReplacesExistingFiles()
    {
        ZipUtil.ZipDirectory(FolderWithTwoFiles(), _dir.Root, "pack", false);
        // This file exists before unpacking, while target/sub does not: the first call has to
        // create the folder yet leave the file alone, and the second, with overwriting on,
        // replaces it.
        var existing = _dir.Write("target/x.txt", "kept");

        ZipUtil.UnZip(_dir["pack.zip"], _dir["target"], "", false);
        Assert.Equal("second file", File.ReadAllText(_dir["target/sub/y.txt"]));
        Assert.Equal("kept", File.ReadAllText(existing));

        ZipUtil.UnZip(_dir["pack.zip"], _dir["target"] + "/", "", true);
        Assert.Equal("first file", File.ReadAllText(existing));
    }

    [Fact]
    public void UnZipSkipsEntriesThatWouldLandOutsideTheTarget()
    {
        var archive = _dir["evil.zip"];
        using (var output = new ZipOutputStream(File.Create(archive)))
        {
            // From deep/target, "../evil.txt" would land in deep. "ok/../fine.txt" also contains
            // "..", but resolves to a path inside the target and must be unpacked, so refusing
            // every name with ".." would fail here.
            foreach (var name in new[] { "../evil.txt", "a/../../evil2.txt", "#tmp/abs.txt", "ok/../fine.txt", "dir/" })
            {
                output.PutNextEntry(new ZipEntry(name));
                output.Write("x"u8);
            }
        }
        // The library strips a leading "/" from the names it writes, so the absolute name is patched in.
        var bytes = File.ReadAllBytes(archive);
        var marked = "#tmp/abs.txt"u8.ToArray();
        // The name stands in both the local header and the central directory, so the loop patches
        // until no match is left. One byte replaces one byte, which keeps the recorded offsets and
        // lengths valid, and the checksum covers only the data.
        for (int i = bytes.AsSpan().IndexOf(marked); i >= 0; i = bytes.AsSpan().IndexOf(marked)) bytes[i] = (byte)'/';
        File.WriteAllBytes(archive, bytes);
        Directory.CreateDirectory(_dir["deep/target"]);
        ZipUtil.UnZip(archive, _dir["deep/target"], "", true);
        Assert.False(File.Exists(_dir["deep/evil.txt"]));
        Assert.False(File.Exists(_dir["evil2.txt"]));
        Assert.False(File.Exists("/tmp/abs.txt"));
        Assert.True(File.Exists(_dir["deep/target/fine.txt"]));
        Assert.True(Directory.Exists(_dir["deep/target/dir"]));
        // The exact listing also shows that no "ok" or "a" folder was left behind by the names
        // that pass through them.
        Assert.Equal(["dir", "fine.txt"], Directory.GetFileSystemEntries(_dir["deep/target"]).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// The rows are built without a test's scratch folder at hand, so the operation receives it as
    /// an argument and "{root}" marks its place in the message. In the last row both archive and
    /// target are missing, and the target is the one that must be reported.
    /// </summary>
    public static TheoryData<Action<TempDir>, string> MissingInputs => new()
    {
        { d => ZipUtil.ZipFile(d["none.txt"], d["a.zip"], "", 6, 1024, false), "指定要压缩的文件: {root}/none.txt 不存在!" },
        { d => ZipUtil.ZipDirectory(d["none"], d.Root, "", false), "指定的目录: {root}/none 不存在!" },
        { d => ZipUtil.UnZip(d["a.zip"], d["none"], "", false), "指定的目录: {root}/none 不存在!" },
    };

    [Theory]
    [MemberData(nameof(MissingInputs))]
    public void MissingInputsRaiseBeforeAnythingIsWritten(Action<TempDir> operation, string message)
    {
        var e = Assert.Throws<FileNotFoundException>(() => operation(_dir));
        Assert.Equal(message.Replace("{root}", _dir.Root), e.Message);
        // A failed call must not leave an empty archive or a new folder behind.
        Assert.Empty(Directory.GetFileSystemEntries(_dir.Root));
    }

    /// <summary>
    /// The final argument means encryption for the two packing methods but overwriting for UnZip.
    /// Packing takes no password from the caller, so these tests rely on the one ZipUtil applies
    /// itself.
    /// </summary>
    [Fact]
    public void EncryptedArchivesOpenWithTheArchivePasswordOnly()
    {
        ZipUtil.ZipDirectory(FolderWithTwoFiles(), _dir.Root, "secret", true);
        ZipUtil.ZipFile(_dir["logs/x.txt"], _dir["one.zip"], "", 6, 512, true);

        foreach (var archive in new[] { _dir["secret.zip"], _dir["one.zip"] })
        {
            var wrong = _dir[Path.GetFileNameWithoutExtension(archive) + "-wrong"];
            // ThrowsAny accepts any exception, so without this folder the missing-target error
            // would satisfy the checks and the password would go untested.
            Directory.CreateDirectory(wrong);
            Assert.ThrowsAny<Exception>(() => ZipUtil.UnZip(archive, wrong, "605", true));
            Assert.ThrowsAny<Exception>(() => ZipUtil.UnZip(archive, wrong, "", true));
        }
        var right = _dir["right"];
        Directory.CreateDirectory(right);
        ZipUtil.UnZip(_dir["secret.zip"], right, "604", false);
        Assert.Equal("second file", File.ReadAllText(_dir["right/sub/y.txt"]));
    }

    [Fact]
    public void TheSystemUnzipListsAndExtractsOurEncryptedArchives()
    {
        ZipUtil.ZipDirectory(FolderWithTwoFiles(), _dir.Root, "secret", true);
        ZipUtil.ZipFile(_dir["logs/x.txt"], _dir["one.zip"], "", 9, 100, true);

        // -Z1 prints one entry name per line and nothing else, so the output can be split and
        // compared directly.
        var (code, listing) = Run("unzip", _dir.Root, "-Z1", "secret.zip");
        Assert.Equal(0, code);
        Assert.Equal(["sub/y.txt", "x.txt"], listing.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());

        // -P passes the password as an argument, so unzip has no reason to prompt for it.
        Assert.Equal(0, Run("unzip", _dir.Root, "-P", "604", "secret.zip", "-d", "sys").Code);
        Assert.Equal("second file", File.ReadAllText(_dir["sys/sub/y.txt"]));
        Assert.Equal(0, Run("unzip", _dir.Root, "-P", "604", "one.zip", "-d", "sys1").Code);
        Assert.Equal("first file", File.ReadAllText(_dir["sys1/x.txt"]));
        Assert.NotEqual(0, Run("unzip", _dir.Root, "-P", "605", "one.zip", "-d", "sys2").Code);
    }

    [Fact]
    public void ArchivesOfTheSystemZipUnpackWithTheirPasswordAndFailWithAnother()
    {
        FolderWithTwoFiles();
        // Running inside logs with "." makes the stored names relative to it, and "../sys.zip"
        // keeps the archive out of the folder being packed.
        Assert.Equal(0, Run("zip", _dir["logs"], "-q", "-r", "-P", "604", "../sys.zip", ".").Code);
        Directory.CreateDirectory(_dir["bad"]);
        Assert.ThrowsAny<Exception>(() => ZipUtil.UnZip(_dir["sys.zip"], _dir["bad"], "123", true));

        Directory.CreateDirectory(_dir["good"]);
        ZipUtil.UnZip(_dir["sys.zip"], _dir["good"], "604", true);
        Assert.Equal("first file", File.ReadAllText(_dir["good/x.txt"]));
        Assert.Equal("second file", File.ReadAllText(_dir["good/sub/y.txt"]));
        Assert.True(Directory.Exists(_dir["good/empty"]));
    }

    /// <summary>An archive of one entry "save.dat" holding <paramref name="data"/>, written by the zip library.</summary>
    private string OneEntry(string name, byte[] data, string? password = null)
    {
        var archive = _dir[name];
        // The password must be set before PutNextEntry for the entry to be encrypted; null leaves
        // it plain. Disposal on return writes the central directory, so the caller gets a complete
        // archive.
        using var output = new ZipOutputStream(File.Create(archive)) { Password = password };
        output.PutNextEntry(new ZipEntry("save.dat"));
        output.Write(data);
        return archive;
    }

    /// <summary>Sets the declared (unpacked) size of the archive's one entry, in its local and central headers.</summary>
    private static void Declare(string archive, uint size)
    {
        var bytes = File.ReadAllBytes(archive);
        var local = bytes.AsSpan().IndexOf("PK\x03\x04"u8);
        var central = bytes.AsSpan().IndexOf("PK\x01\x02"u8);
        // The unpacked size sits at byte 22 of a local header and at byte 24 of a central one,
        // which has an extra two-byte version field ahead of it.
        BitConverter.TryWriteBytes(bytes.AsSpan(local + 22, 4), size);
        BitConverter.TryWriteBytes(bytes.AsSpan(central + 24, 4), size);
        File.WriteAllBytes(archive, bytes);
    }

    /// <summary>
    /// An empty message is contained in every string, so the first two rows only require that some
    /// exception is thrown.
    /// </summary>
    public static TheoryData<string, string> BadArchives => new()
    {
        { "wrong password", "" },
        { "truncated", "" },
        { "past its declared size", "declared 100 bytes" },
        { "past the total limit", "limit of 16,384 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public void ABadArchiveLeavesTheSavedFileItWouldReplaceAsItWas(string fault, string message)
    {
        var saved = _dir.Write("target/save.dat", "precious save");
        // Random bytes do not compress, so cutting the archive at 128 KiB ends it in the middle of
        // the data. The 65,536 zero bytes pack small but unpack beyond both the declared 100 bytes
        // and the 16,384 byte limit.
        var data = fault == "truncated" ? RandomNumberGenerator.GetBytes(256 * 1024) : new byte[64 * 1024];
        string archive = OneEntry("bad.zip", data, fault == "wrong password" ? "604" : null);
        string? password = null;
        switch (fault)
        {
            case "wrong password": password = "605"; break;
            case "truncated": File.WriteAllBytes(archive, File.ReadAllBytes(archive)[..(128 * 1024)]); break;
            case "past its declared size": Declare(archive, 100); break;
        }
        var savedLimit = ZipUtil.MaxUnpackedBytes;
        if (fault == "past the total limit") ZipUtil.MaxUnpackedBytes = 16 * 1024;
        try
        {
            var e = Assert.ThrowsAny<Exception>(() => ZipUtil.UnZip(archive, _dir["target"], password, true));
            Assert.Contains(message, e.Message);
        }
        finally { ZipUtil.MaxUnpackedBytes = savedLimit; }
        Assert.Equal("precious save", File.ReadAllText(saved));
        // Nothing but the saved file may remain, so a partial or temporary file left in the target
        // fails the test.
        Assert.Equal([saved], Directory.GetFiles(_dir["target"]));
    }

    [Fact]
    public void UnZipNeverWritesThroughASymbolicLinkInTheTarget()
    {
        var outsideFile = _dir.Write("outside/save.dat", "not yours");
        Directory.CreateDirectory(_dir["target"]);
        // One link stands where an entry's file goes and the other where an entry's parent folder
        // goes. The first must be replaced by a regular file, and nothing may be written through
        // the second.
        File.CreateSymbolicLink(_dir["target/save.dat"], outsideFile);
        Directory.CreateSymbolicLink(_dir["target/sub"], _dir["outside"]);
        var archive = _dir["links.zip"];
        using (var output = new ZipOutputStream(File.Create(archive)))
            foreach (var name in new[] { "save.dat", "sub/planted.txt" })
            {
                output.PutNextEntry(new ZipEntry(name));
                output.Write("from the archive"u8);
            }

        ZipUtil.UnZip(archive, _dir["target"], "", true);

        Assert.Equal("not yours", File.ReadAllText(outsideFile));
        Assert.False(File.Exists(_dir["outside/planted.txt"]));
        Assert.Null(new FileInfo(_dir["target/save.dat"]).LinkTarget);
        Assert.Equal("from the archive", File.ReadAllText(_dir["target/save.dat"]));
    }

    [Fact]
    public void ZipDirectoryDoesNotFollowLinksOutOfTheFolder()
    {
        var folder = FolderWithTwoFiles();
        var secret = _dir.Write("private/id_key", "secret");
        // The first two links lead out of the folder and are left out. The loop points back at the
        // folder itself, so following it would never end, while alias.txt resolves to a file
        // inside and is packed.
        File.CreateSymbolicLink(_dir["logs/key"], secret);
        Directory.CreateSymbolicLink(_dir["logs/home"], _dir["private"]);
        Directory.CreateSymbolicLink(_dir["logs/sub/loop"], folder);
        File.CreateSymbolicLink(_dir["logs/alias.txt"], _dir["logs/x.txt"]);

        ZipUtil.ZipDirectory(folder, _dir.Root, "pack", false);

        Assert.Equal(["alias.txt", "sub/y.txt", "x.txt"], EntryNames(_dir["pack.zip"]));
    }
}
