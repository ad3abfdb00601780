namespace GameShell.Engine.UI;

/// <summary>
/// The faces the operating system offers as the last fallback: a Latin face, then CJK faces, by file name in the
/// folders where the system keeps fonts (fontconfig's on Linux, the Fonts folders on Windows and macOS).
/// </summary>
internal static class SystemFonts
{
    private static readonly Candidate[] Linux =
    [
        new("DejaVuSans.ttf", 0, "fonts-dejavu-core"),
        new("NotoSansCJK-Regular.ttc", 2, "fonts-noto-cjk"), // face 2 is Simplified Chinese
        new("DroidSansFallbackFull.ttf", 0, "fonts-droid-fallback"),
    ];

    private static readonly Candidate[] Windows =
    [
        new("segoeui.ttf", 0, null),
        new("msyh.ttc", 0, null),
        new("simsun.ttc", 0, null),
    ];

    private static readonly Candidate[] MacOs =
    [
        new("Helvetica.ttc", 0, null),
        new("PingFang.ttc", 0, null),
        new("Hiragino Sans GB.ttc", 0, null),
        new("Arial Unicode.ttf", 0, null),
    ];

    /// <summary>The faces found on this system, in order of preference.</summary>
    /// <param name="required">Throw when none is found (nothing else can draw text).</param>
    public static List<FontSource> Find(bool required)
    {
        var (folders, candidates) = ForThisSystem();
        return Find(folders, candidates, required);
    }

    internal static List<FontSource> Find(IReadOnlyList<string> folders, IReadOnlyList<Candidate> candidates, bool required)
    {
        var files = Index(folders);
        var found = new List<FontSource>();
        foreach (var c in candidates)
        {
            if (!files.TryGetValue(c.File, out var path)) continue;
            try { found.Add(FontSource.FromFile(path, c.FaceIndex)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { EngineLog.Warning($"System font {path} cannot be read: {e.Message}"); }
        }
        if (found.Count == 0 && required)
        {
            var packages = candidates.Where(c => c.Package != null).Select(c => c.Package).Distinct().ToArray();
            throw new FileNotFoundException(
                $"No font for text: none was given and none of {string.Join(", ", candidates.Select(c => c.File))} is in {string.Join(", ", folders)}." +
                (packages.Length > 0 ? $" On Debian, install the packages {string.Join(" and ", packages)}." : ""));
        }
        return found;
    }

    internal static (IReadOnlyList<string> Folders, IReadOnlyList<Candidate> Candidates) ForThisSystem()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsWindows())
            return ([Environment.GetFolderPath(Environment.SpecialFolder.Fonts),
                     Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Microsoft", "Windows", "Fonts")], Windows);
        if (OperatingSystem.IsMacOS())
            return ([Path.Combine(home, "Library", "Fonts"), "/Library/Fonts", "/System/Library/Fonts", "/System/Library/Fonts/Supplemental"], MacOs);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x : Path.Combine(home, ".local", "share");
        return ([Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts"), "/usr/local/share/fonts", "/usr/share/fonts"], Linux);
    }

    // Font folders nest by vendor and format; a file name is looked up in all of them, the first folder winning.
    private static Dictionary<string, string> Index(IReadOnlyList<string> folders)
    {
        var files = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.None };
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            foreach (var path in Directory.EnumerateFiles(folder, "*", options))
                files.TryAdd(Path.GetFileName(path), path);
        }
        return files;
    }

    internal readonly record struct Candidate(string File, int FaceIndex, string? Package);
}
