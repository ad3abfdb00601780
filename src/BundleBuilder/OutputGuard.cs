namespace GameShell.BundleBuilder;

/// <summary>
/// Keeps a build from writing into a folder it does not own: the output must be empty, missing, or marked by an
/// earlier build (<see cref="MarkerFile"/>, or the manifest bundle that builds wrote before they wrote the marker),
/// unless the build is forced; and never the source folder or a folder it reads.
/// </summary>
internal static class OutputGuard
{
    public const string MarkerFile = ".gameshell-build";
    private const string MarkerText = "This folder is the output of the GameShell bundle builder; a build may write into it again.\n";
    private static readonly string[] SourceParts = ["Lua", "Assets", "Raw"];

    public static void Check(string source, string output, bool force)
    {
        var src = Path.GetFullPath(source).TrimEnd(Path.DirectorySeparatorChar);
        var dst = Path.GetFullPath(output).TrimEnd(Path.DirectorySeparatorChar);
        if (dst == src || SourceParts.Any(p => Inside(dst, Path.Combine(src, p))))
            throw new BuildError(output, "is the source folder or inside what the build reads; choose another --out");
        if (force || !Directory.Exists(dst) || File.Exists(Path.Combine(dst, MarkerFile)) || !Directory.EnumerateFileSystemEntries(dst).Any()) return;
        if (File.Exists(Path.Combine(dst, BundleNaming.BundleDir, BundleNaming.ManifestBundle))) return;
        throw new BuildError(output, $"is neither empty nor an earlier build output (it has no {MarkerFile}); use --force to build into it anyway");
    }

    /// <summary>Marks the folder before anything is written, so a build stopped half-way can be run again into it.</summary>
    public static void Mark(string output)
    {
        var path = Path.Combine(output, MarkerFile);
        if (File.Exists(path)) return;
        try
        {
            Directory.CreateDirectory(output);
            File.WriteAllText(path, MarkerText);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildError(output, $"cannot write: {e.Message}"); }
    }

    private static bool Inside(string path, string dir) => path == dir || path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
