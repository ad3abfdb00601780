using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace GameShell.BundleBuilder;

/// <summary>Reading input files with failures that name the file.</summary>
internal static class SourceFiles
{
    public static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static byte[] Read(string path, string source)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildError(source, $"unreadable file: {e.Message}"); }
    }

    public static T ReadJson<T>(string path, string source, JsonTypeInfo<T> type) where T : new()
    {
        var bytes = Read(path, source);
        try { return JsonSerializer.Deserialize(bytes, type) ?? new T(); }
        catch (JsonException e) { throw new BuildError(JsonErrors.At(source, bytes, e)); }
    }

    /// <summary>
    /// Files under <paramref name="folder"/> of the source folder <paramref name="root"/>, relative with "/", in ordinal
    /// order; names starting with "." are not assets. Symbolic links are followed while they stay inside the source
    /// folder (what is built is then what development mode watches); a link that leads out of it, or back to a folder
    /// it is in, is one problem naming the link and is not followed.
    /// </summary>
    public static List<string> List(string root, string folder, List<Diagnostic> problems)
    {
        var files = new List<string>();
        var dir = Path.Combine(root, folder);
        if (!Directory.Exists(dir)) return files;
        var realRoot = RealPath(root);
        var realDir = RealPath(dir);
        if (!IsInside(realRoot, realDir))
        {
            problems.Add(new Diagnostic(folder, $"a symbolic link to {realDir}, outside the source folder; links out of it are not followed (copy the files in)"));
            return files;
        }
        var walk = new Walk(realRoot, folder, files, problems);
        walk.Into(new DirectoryInfo(dir), "", [realDir]);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    private sealed record Walk(string Root, string Top, List<string> Files, List<Diagnostic> Problems)
    {
        public void Into(DirectoryInfo dir, string rel, HashSet<string> within)
        {
            foreach (var entry in dir.EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                if (entry.Name.StartsWith('.')) continue;
                var path = rel + entry.Name;
                if (entry.LinkTarget != null) Link(entry, path, within);
                else if (entry is DirectoryInfo sub) Into(sub, path + "/", [.. within, RealPath(sub.FullName)]);
                else Files.Add(path);
            }
        }

        private void Link(FileSystemInfo link, string path, HashSet<string> within)
        {
            var source = Top + "/" + path;
            string target;
            try { target = RealPath(link.FullName); }
            catch (IOException)
            {
                Problems.Add(new Diagnostic(source, "a symbolic link loop: its links lead to each other and never to a file; not followed"));
                return;
            }
            if (!IsInside(Root, target))
            {
                Problems.Add(new Diagnostic(source, $"a symbolic link to {target}, outside the source folder; links out of it are not followed (copy the files in)"));
                return;
            }
            if (!Directory.Exists(target))
            {
                // A file, or a link to nothing: reading it says which.
                Files.Add(path);
                return;
            }
            if (within.Contains(target))
            {
                var back = Path.GetRelativePath(Root, target).Replace('\\', '/');
                Problems.Add(new Diagnostic(source, $"a symbolic link loop: it leads back to {back}, a folder it is in; not followed"));
                return;
            }
            Into(new DirectoryInfo(link.FullName), path + "/", [.. within, target]);
        }
    }

    private static bool IsInside(string root, string path) =>
        path == root || path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every symbolic link on the way resolved; a chain of links that never ends throws <see cref="IOException"/>.</summary>
    private static string RealPath(string path, int depth = 0)
    {
        if (depth > 40) throw new IOException("too many levels of symbolic links");
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full)!;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            current = new FileInfo(next).LinkTarget is { } target ? RealPath(Path.Combine(current, target), depth + 1) : next;
        }
        return current;
    }
}
