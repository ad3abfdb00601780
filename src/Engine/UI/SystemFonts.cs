namespace GameShell.Engine.UI;

/// <summary>Finds the default font faces installed on the system.</summary>
internal static class SystemFonts
{
    public static readonly (string Path, string Package)[] DefaultFaces =
    [
        ("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "fonts-dejavu-core"),
        ("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", "fonts-droid-fallback"),
    ];

    public static Font LoadDefault() => Load("Default", DefaultFaces);

    /// <summary>Loads the faces that exist, in order; a missing one is logged, all missing is an error naming the packages.</summary>
    public static Font Load(string name, IReadOnlyList<(string Path, string Package)> faces)
    {
        var found = new List<ReadOnlyMemory<byte>>();
        var missing = new List<(string Path, string Package)>();
        foreach (var face in faces)
        {
            if (File.Exists(face.Path)) found.Add(MappedFile.Map(face.Path));
            else missing.Add(face);
        }
        if (found.Count == 0)
            throw new FileNotFoundException(
                $"No font for text was found. Install the Debian packages {string.Join(" and ", missing.Select(m => m.Package))} " +
                $"(looked for {string.Join(", ", missing.Select(m => m.Path))}).");
        foreach (var m in missing)
            EngineLog.Warning($"Font face {m.Path} is missing; characters only it has will show as boxes. Install the Debian package {m.Package}.");
        return Font.FromFaces(name, found.ToArray());
    }
}
