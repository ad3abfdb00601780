namespace GameShell.Engine.Assets;

/// <summary>The asset kind of a file, by its extension.</summary>
public static class AssetKinds
{
    private static readonly Dictionary<string, AssetKind> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = AssetKind.Text,
        [".bytes"] = AssetKind.Text,
        [".json"] = AssetKind.Text,
        [".png"] = AssetKind.Texture,
        [".jpg"] = AssetKind.Texture,
        [".jpeg"] = AssetKind.Texture,
        [".tmpl"] = AssetKind.Template,
        [".wav"] = AssetKind.Sound,
        [".ogg"] = AssetKind.Sound,
        [".ttf"] = AssetKind.Font,
        [".otf"] = AssetKind.Font,
        [".ttc"] = AssetKind.Font,
        [".asset"] = AssetKind.Data,
        [".mat"] = AssetKind.Material,
    };

    /// <summary>The kind of a file name, or null when the extension is not an asset kind (".lua.txt" is text).</summary>
    public static AssetKind? FromName(string name) =>
        ByExtension.TryGetValue(Path.GetExtension(name), out var kind) ? kind : null;
}
