namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// The files of a package by their path inside it ("/" separated, the top folder first), each from a file on disk or
/// from bytes made here, and whether it is executable. Written as a folder and as archives, always in path order.
/// </summary>
public sealed class PackageTree
{
    private readonly SortedDictionary<string, PackageFile> _files = new(StringComparer.Ordinal);

    public IEnumerable<KeyValuePair<string, PackageFile>> Files => _files;

    /// <summary>Every folder that holds a file.</summary>
    private IEnumerable<string> Folders => _files.Keys
        .SelectMany(path => Enumerable.Range(0, path.Length).Where(i => path[i] == '/').Select(i => path[..i]))
        .Distinct().OrderBy(f => f, StringComparer.Ordinal);

    /// <summary>
    /// What an archive holds, in path order: each folder as "path/" with no file, before what it holds, and the files.
    /// </summary>
    public IEnumerable<(string Path, PackageFile? File)> Entries => Folders.Select(f => (f + "/", (PackageFile?)null))
        .Concat(_files.Select(f => (f.Key, (PackageFile?)f.Value)))
        .OrderBy(e => e.Item1, StringComparer.Ordinal);

    public void Add(string path, PackageFile file)
    {
        if (!_files.TryAdd(path, file)) throw new InvalidOperationException($"{path} is in the package twice");
    }

    /// <summary>Every file under <paramref name="dir"/>, under <paramref name="prefix"/>; <paramref name="skip"/> leaves some out by relative path.</summary>
    public void AddFolder(string prefix, string dir, Func<string, bool>? skip = null, Func<string, bool>? executable = null)
    {
        foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(dir, file).Replace('\\', '/');
            if (skip?.Invoke(relative) == true) continue;
            Add($"{prefix}/{relative}", PackageFile.FromDisk(file, executable?.Invoke(relative) == true));
        }
    }

    public long Size => _files.Values.Sum(f => f.Length);

    /// <summary>Writes the files under <paramref name="root"/>, with the modes the archives give them.</summary>
    public void WriteFolder(string root)
    {
        foreach (var (path, file) in _files)
        {
            var target = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (file.SourcePath != null) File.Copy(file.SourcePath, target);
            else File.WriteAllBytes(target, file.Bytes!);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(target, (UnixFileMode)(file.Executable ? ArchiveModes.Executable : ArchiveModes.File));
        }
    }
}
