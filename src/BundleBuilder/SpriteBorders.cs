namespace GameShell.BundleBuilder;

/// <summary>"sprites.json": sliced-sprite borders in pixels (left, bottom, right, top) by path under Assets/: <c>{"UI/Common/button.png": [12, 12, 12, 12]}</c>.</summary>
internal static class SpriteBorders
{
    public const string FileName = "sprites.json";

    public static Dictionary<string, float[]> Read(string sourceDir)
    {
        var path = Path.Combine(sourceDir, FileName);
        if (!File.Exists(path)) return new();
        var borders = SourceFiles.ReadJson(path, FileName, SourceFilesJson.Default.SpriteBorders);
        foreach (var (key, value) in borders)
            if (value.Length != 4 || value.Any(v => v < 0)) throw new BuildError(FileName, $"'{key}': a border is four values of 0 or more");
        return borders;
    }
}
