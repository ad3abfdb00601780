using System.Text.Json;
using System.Text.Json.Serialization;

namespace GameShell.Engine.Assets;

/// <summary>
/// Every bundle of a build with its content hash and dependencies; the one asset of the manifest bundle,
/// stored under <see cref="AssetName"/> as JSON.
/// </summary>
public sealed class BundleManifest
{
    public const string AssetName = "AssetBundleManifest";

    private readonly BundleManifestEntry[] _entries;
    private readonly Dictionary<string, BundleManifestEntry> _byName;

    public BundleManifest(IEnumerable<BundleManifestEntry> entries)
    {
        _entries = entries.ToArray();
        _byName = _entries.ToDictionary(e => e.Name, StringComparer.Ordinal);
    }

    public int Count => _entries.Length;

    public string[] GetAllAssetBundles() => _entries.Select(e => e.Name).ToArray();

    /// <summary>Bundles carry no variant suffix here, so this is every name.</summary>
    public string[] GetAllAssetBundlesWithVariant() => GetAllAssetBundles();

    /// <summary>The zero hash for a bundle the manifest does not list.</summary>
    public Hash128 GetAssetBundleHash(string name) =>
        _byName.TryGetValue(name, out var e) ? Hash128.Parse(e.Hash) : default;

    public string[] GetDirectDependencies(string name) =>
        _byName.TryGetValue(name, out var e) ? e.Dependencies.ToArray() : [];

    /// <summary>Direct and indirect dependencies, nearest first, each once; never the bundle itself.</summary>
    public string[] GetAllDependencies(string name)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var queue = new Queue<string>();
        queue.Enqueue(name);
        while (queue.Count > 0)
            foreach (var d in GetDirectDependencies(queue.Dequeue()))
                if (seen.Add(d)) { result.Add(d); queue.Enqueue(d); }
        return result.ToArray();
    }

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(new Document { Bundles = _entries }, BundleManifestJson.Default.Document);

    public static BundleManifest Parse(ReadOnlySpan<byte> json) =>
        new((JsonSerializer.Deserialize(json, BundleManifestJson.Default.Document) ?? throw new InvalidDataException("The manifest is empty.")).Bundles);

    internal sealed class Document
    {
        // Settable, so the generated reader keeps the initializer for a document without bundles.
        [JsonPropertyName("bundles")] public BundleManifestEntry[] Bundles { get; set; } = [];
    }
}
