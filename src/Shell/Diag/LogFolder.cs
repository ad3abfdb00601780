namespace GameShell.Diag;

/// <summary>Keeps a log folder under a total size by removing its oldest log files first.</summary>
internal static class LogFolder
{
    /// <summary>
    /// Deletes the oldest "*.log" files of <paramref name="dir"/> until all of them together take at most
    /// <paramref name="maxBytes"/>; <paramref name="current"/> (the file being written) is never removed.
    /// Returns the files removed; one that cannot be removed (another process holds it) is passed over.
    /// </summary>
    public static List<string> Prune(string dir, string current, long maxBytes)
    {
        var removed = new List<string>();
        if (maxBytes <= 0 || !Directory.Exists(dir)) return removed;
        var files = new DirectoryInfo(dir).GetFiles("*.log").OrderBy(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).ToList();
        long total = files.Sum(f => f.Length);
        var keep = Path.GetFullPath(current);
        foreach (var file in files)
        {
            if (total <= maxBytes) break;
            if (string.Equals(file.FullName, keep, StringComparison.Ordinal)) continue;
            long length = file.Length;
            try
            {
                file.Delete();
                total -= length;
                removed.Add(file.FullName);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }
}
