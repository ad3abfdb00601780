namespace GameShell.BundleBuilder;

/// <summary>The output folder: files are written only when their bytes change, and never outside the folder.</summary>
internal sealed class OutputFiles
{
    // What a file is written as before it is moved over the old one.
    private const string PartialSuffix = ".partial";

    private readonly string _root;
    private readonly HashSet<string> _written = new(StringComparer.Ordinal);
    private readonly List<string> _changed = new();

    public OutputFiles(string root) => _root = Path.GetFullPath(root);

    public string Root => _root;

    /// <summary>Every file this build wrote or found unchanged, relative to the output folder with "/" separators.</summary>
    public IEnumerable<string> Written => _written.Select(p => Path.GetRelativePath(_root, p).Replace('\\', '/'));

    /// <summary>The files this build wrote because their bytes changed, relative with "/" separators, in the order written.</summary>
    public IReadOnlyList<string> Changed => _changed;

    /// <summary>Writes a file under the output folder unless it already holds these bytes; true when it was written.</summary>
    public bool Write(string relative, byte[] bytes, string source)
    {
        var path = Resolve(relative, source);
        if (!_written.Add(path)) throw new BuildError(source, $"'{relative}' is written twice");
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        // Written beside and moved over, so a running game that opens the file meanwhile never reads half of it;
        // on disk before the move, so a crash leaves the old file or the new one, never an empty one. Written
        // back, its cached pages can also be let go by a game that reads them page by page (fonts).
        var temporary = path + PartialSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Discard(temporary);
            throw new BuildError(relative, $"cannot write: {e.Message}");
        }
        try { File.Move(temporary, path, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Windows refuses to replace a file another program has mapped or opened without sharing its deletion
            // (a running game's font bundle): the old file stays whole, and so does the folder.
            Discard(temporary);
            throw new BuildError(relative, $"cannot replace it: {e.Message} (is a running game or another program using it? close that and build again)");
        }
        _changed.Add(Path.GetRelativePath(_root, path).Replace('\\', '/'));
        return true;
    }

    private static void Discard(string temporary)
    {
        try { File.Delete(temporary); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The bytes a file of the output folder holds from an earlier build, or null.</summary>
    public byte[]? ReadExisting(string relative)
    {
        var path = Resolve(relative, relative);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>Deletes files under a folder of the output that end in the suffix and were not written by this build.</summary>
    public IEnumerable<string> RemoveStale(string relativeDir, string suffix)
    {
        var dir = Path.Combine(_root, relativeDir);
        if (!Directory.Exists(dir)) yield break;
        foreach (var file in Directory.EnumerateFiles(dir, "*" + suffix, SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray())
        {
            if (_written.Contains(Path.GetFullPath(file))) continue;
            File.Delete(file);
            yield return Path.GetRelativePath(_root, file).Replace('\\', '/');
        }
    }

    /// <summary>A path from the input (a config value, a Raw/ file) may not climb out of the output folder.</summary>
    private string Resolve(string relative, string source)
    {
        if (Path.IsPathRooted(relative)) throw new BuildError(source, $"'{relative}' is not a relative path");
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildError(source, $"'{relative}' points outside the output folder");
        return full;
    }
}
