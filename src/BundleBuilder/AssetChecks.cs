using System.Text.Json;
using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder;

/// <summary>Checks that an input file is what its kind says and collects the package paths it references.</summary>
internal static class AssetChecks
{
    public static void Check(SourceAsset asset)
    {
        try
        {
            switch (asset.Kind)
            {
                case AssetKind.Texture:
                    TextureDecoder.Decode(asset.Bytes, Path.GetExtension(asset.Name).ToLowerInvariant());
                    break;
                case AssetKind.Sound:
                    SoundClip.FromBytes(asset.Name, asset.Bytes,
                        asset.Name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? SoundFormat.Ogg : SoundFormat.Wav);
                    break;
                case AssetKind.Template or AssetKind.Data or AssetKind.Material:
                    asset.References = References(asset);
                    break;
                case AssetKind.Text when asset.Name.EndsWith(".json", StringComparison.OrdinalIgnoreCase):
                    CheckJson(asset);
                    break;
            }
        }
        catch (InvalidDataException e) { throw new BuildError(asset.Source, $"unreadable {asset.Kind.ToString().ToLowerInvariant()}: {e.Message}"); }
    }

    private static string[] References(SourceAsset asset)
    {
        try
        {
            using var doc = JsonDocument.Parse(asset.Bytes, SourceFiles.DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BuildError(asset.Source, "the file is not a JSON object");
            var found = new SortedSet<string>(StringComparer.Ordinal);
            Collect(doc.RootElement, found, asset.Source);
            asset.ReferencePlaces = Places(asset.Bytes);
            return found.ToArray();
        }
        catch (JsonException e) { throw new BuildError(JsonErrors.At(asset.Source, asset.Bytes, e)); }
    }

    /// <summary>A JSON text asset is read by scripts as it is; it must at least be JSON.</summary>
    private static void CheckJson(SourceAsset asset)
    {
        try { using var _ = JsonDocument.Parse(asset.Bytes, SourceFiles.DocumentOptions); }
        catch (JsonException e) { throw new BuildError(JsonErrors.At(asset.Source, asset.Bytes, e)); }
    }

    /// <summary>The line and column of the first "$asset" field naming each path; the document is known to be good JSON.</summary>
    private static Dictionary<string, (int Line, int Column)> Places(byte[] bytes)
    {
        var places = new Dictionary<string, (int Line, int Column)>(StringComparer.Ordinal);
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        int skipped = bytes.AsSpan().StartsWith(bom) ? bom.Length : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(skipped), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("$asset")) continue;
            int field = skipped + (int)reader.TokenStartIndex;
            if (reader.Read() && reader.TokenType == JsonTokenType.String && reader.GetString() is { Length: > 0 } path)
                places.TryAdd(path, JsonErrors.LineAndColumn(bytes, field));
        }
        return places;
    }

    private static void Collect(JsonElement e, SortedSet<string> found, string source)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == "$asset")
                    {
                        if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() is not { Length: > 0 } path)
                            throw new BuildError(source, "\"$asset\" holds a package path");
                        found.Add(path);
                    }
                    else Collect(p.Value, found, source);
                }
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Collect(x, found, source);
                break;
        }
    }
}
