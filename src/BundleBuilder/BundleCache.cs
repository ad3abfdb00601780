using System.Security.Cryptography;
using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder;

/// <summary>
/// The bundle data of earlier builds by the same process, keyed by what goes into each bundle (its index and the
/// digest of every asset's bytes), so a build after a small change packs only the bundles whose input changed. A
/// development session keeps one across its rebuilds; a one-off build needs none.
/// </summary>
public sealed class BundleCache
{
    private readonly Dictionary<string, (byte[] Key, byte[] Bytes)> _built = new(StringComparer.Ordinal);

    internal byte[] Content(string name, IReadOnlyCollection<SourceAsset> assets)
    {
        var key = KeyOf(name, assets);
        if (_built.TryGetValue(name, out var hit) && hit.Key.AsSpan().SequenceEqual(key)) return hit.Bytes;
        var bytes = BundleWriter.Content(name, assets);
        _built[name] = (key, bytes);
        return bytes;
    }

    private static byte[] KeyOf(string name, IReadOnlyCollection<SourceAsset> assets)
    {
        var sorted = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ToArray();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(new BundleIndex { Name = name, Assets = sorted.Select(a => a.ToIndexEntry()).ToArray() }.ToJson());
        foreach (var a in sorted) hash.AppendData(SHA256.HashData(a.Bytes));
        return hash.GetHashAndReset();
    }
}
