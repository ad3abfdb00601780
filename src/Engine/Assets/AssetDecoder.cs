/*
 * Turns the raw bytes of one bundle entry into a live engine object. Bundle.LoadAsset calls
 * Decode, or DecodeFont directly for fonts, and caches the result; SpriteOf later calls ToSprite
 * on a texture that is already loaded. Data assets and materials are JSON, read through a
 * ValueReader whose asset references go back to the bundle by the resolve callback, so decoding
 * one asset can load others. The class keeps no state between calls apart from its fixed JSON
 * options.
 */
using System.Text.Json;
using GameShell.Engine.UI;
using Vector4 = System.Numerics.Vector4;

namespace GameShell.Engine.Assets;

/// <summary>Makes the object of a bundle entry from its bytes, by its kind.</summary>
internal static class AssetDecoder
{
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The name a loaded object carries: the file name without its last extension ("Entrance.lua" for "Entrance.lua.txt").</summary>
    public static string ObjectName(string assetName) => Path.GetFileNameWithoutExtension(assetName);

    /// <summary>
    /// Bad content is reported by throwing; Bundle.LoadAsset catches InvalidDataException,
    /// JsonException and InvalidOperationException, logs them and returns null.
    /// </summary>
    public static object Decode(BundleIndexEntry entry, byte[] bytes, Func<string, Type, object?> resolve)
    {
        var name = ObjectName(entry.Name);
        // Lower-cased so that "Theme.OGG" still selects Ogg below. The kind comes from the index;
        // the extension only picks the format within it, and a sound that is not ".ogg" is taken
        // as Wav.
        var extension = Path.GetExtension(entry.Name).ToLowerInvariant();
        return entry.Kind switch
        {
            AssetKind.Text => new TextAsset(name, bytes),
            AssetKind.Texture => TextureDecoder.Load(bytes, extension, name),
            AssetKind.Template => Template.Parse(name, bytes, resolve),
            AssetKind.Sound => SoundClip.FromBytes(name, bytes, extension == ".ogg" ? SoundFormat.Ogg : SoundFormat.Wav),
            AssetKind.Font => DecodeFont(entry, bytes),
            AssetKind.Data => ReadData(name, bytes, resolve),
            AssetKind.Material => ReadMaterial(name, bytes, resolve),
            AssetKind.Manifest => BundleManifest.Parse(bytes),
            _ => throw new InvalidDataException($"unknown asset kind {entry.Kind}"),
        };
    }

    /// <summary>A font keeps its file's bytes as they are, which may be the pages of a mapped bundle.</summary>
    public static FontData DecodeFont(BundleIndexEntry entry, ReadOnlyMemory<byte> bytes) => new(ObjectName(entry.Name), bytes);

    /// <summary>A sprite over the whole texture, with the borders the index gives.</summary>
    public static Sprite ToSprite(Texture texture, BundleIndexEntry entry)
    {
        // An entry without a border gets four zeros, while a list of any other length, such as
        // three values, is refused.
        var b = entry.Border ?? [0, 0, 0, 0];
        if (b.Length != 4) throw new InvalidDataException("a sprite border has four values: left, bottom, right, top");
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new SpriteBorder(b[0], b[1], b[2], b[3]), texture.Name);
    }

    /// <summary>
    /// An unresolved asset path becomes null with a warning instead of failing the whole asset,
    /// whereas a reference to an object inside a template throws.
    /// </summary>
    private static ValueReader Reader(Func<string, Type, object?> resolve) => new(
        (path, type) => resolve(path, type) ?? Missing(path, type),
        (path, _) => throw new InvalidDataException($"\"{ValueReader.RefKey}\": \"{path}\" only works inside a template"));

    private static object? Missing(string path, Type type)
    {
        EngineLog.Warning($"Asset '{path}' ({type.Name}) is not in a loaded bundle.");
        return null;
    }

    private static DataAsset ReadData(string name, byte[] bytes, Func<string, Type, object?> resolve)
    {
        // The document is disposed on return, so every value must be read out of its elements
        // before then.
        using var doc = JsonDocument.Parse(bytes, JsonOptions);
        var kind = doc.RootElement.TryGetProperty("kind", out var k) ? k.GetString() : null;
        if (string.IsNullOrEmpty(kind)) throw new InvalidDataException("a data asset needs a \"kind\"");
        // The "kind" text picks the DataAsset type to create, which needs a parameterless
        // constructor for Activator.
        var asset = (DataAsset)Activator.CreateInstance(TypeIndex.Find(typeof(DataAsset), kind))!;
        asset.Name = name;
        Reader(resolve).SetFields(asset, doc.RootElement, "kind");
        return asset;
    }

    /// <summary>{"shader": "UI/Default", "textures": {"_MainTex": {"$asset": path}}, "floats": {}, "colors": {}, "vectors": {}}.</summary>
    private static Material ReadMaterial(string name, byte[] bytes, Func<string, Type, object?> resolve)
    {
        using var doc = JsonDocument.Parse(bytes, JsonOptions);
        var root = doc.RootElement;
        var material = new Material(root.TryGetProperty("shader", out var s) ? s.GetString() ?? "" : "", name);
        var reader = Reader(resolve);
        foreach (var group in root.EnumerateObject())
        {
            // "shader" was read above and holds a string, on which EnumerateObject would throw.
            if (group.Name == "shader") continue;
            foreach (var p in group.Value.EnumerateObject())
            {
                // Tells the reader which value it is on, for example "floats._UseClipRect".
                var where = $"{group.Name}.{p.Name}";
                switch (group.Name)
                {
                    case "floats": material.SetFloat(p.Name, (float)reader.Read(p.Value, typeof(float), where)!); break;
                    case "colors": material.SetColor(p.Name, (Color)reader.Read(p.Value, typeof(Color), where)!); break;
                    case "vectors": material.SetVector(p.Name, (Vector4)reader.Read(p.Value, typeof(Vector4), where)!); break;
                    // Unlike the other groups, a null is accepted here, so a material whose
                    // texture is not in a loaded bundle still loads.
                    case "textures": material.SetTexture(p.Name, (Texture?)reader.Read(p.Value, typeof(Texture), where)); break;
                    default: throw new InvalidDataException($"unknown material key '{group.Name}'");
                }
            }
        }
        return material;
    }
}
