using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.BundleBuilder;

/// <summary>
/// "bundles.json": files or folders under Assets/ packed into named bundles, each optionally with its own
/// authoring prefix (the asset is then named prefix + its path inside the listed folder):
/// <code>{"bundles": [{"name": "ui/icon/goods/goods", "paths": ["UI/Icon/Goods"], "prefix": "Assets/Arts/Textures/UI/Icon/Goods/"}]}</code>
/// Everything not listed is a bundle of its own, named after its asset path.
/// </summary>
internal sealed class BundleLayout
{
    public const string FileName = "bundles.json";

    // Settable rather than init-only: the generated reader then keeps the initializers for members a file leaves out.
    [JsonPropertyName("bundles")] public Rule[] Bundles { get; set; } = [];

    public sealed class Rule
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("paths")] public string[] Paths { get; set; } = [];
        [JsonPropertyName("prefix")] public string? Prefix { get; set; }
    }

    public static BundleLayout Read(string sourceDir)
    {
        var path = Path.Combine(sourceDir, FileName);
        if (!File.Exists(path)) return new BundleLayout();
        var layout = SourceFiles.ReadJson(path, FileName, SourceFilesJson.Default.BundleLayout);
        foreach (var rule in layout.Bundles)
        {
            if (string.IsNullOrWhiteSpace(rule.Name)) throw new BuildError(FileName, "a bundle without a \"name\"");
            if (rule.Paths.Length == 0) throw new BuildError(FileName, $"bundle '{rule.Name}' lists no \"paths\"");
            if (rule.Prefix is { } p && (!p.StartsWith("Assets/", StringComparison.Ordinal) || !p.EndsWith('/')))
                throw new BuildError(FileName, $"bundle '{rule.Name}': the prefix '{p}' must start with 'Assets/' and end with '/'");
        }
        return layout;
    }
}
