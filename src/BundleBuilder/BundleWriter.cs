using System.IO.Compression;
using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder;

/// <summary>Writes bundle data: a zip with bundle.json first, then the assets by name, with fixed timestamps so equal input gives equal bytes.</summary>
internal static class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A content bundle: the 4 leading bytes, then the archive.</summary>
    public static byte[] Content(string name, IEnumerable<SourceAsset> assets)
    {
        var sorted = assets.OrderBy(a => a.Name, StringComparer.Ordinal).ToArray();
        var index = new BundleIndex { Name = name, Assets = sorted.Select(a => a.ToIndexEntry()).ToArray() };
        return Archive(index, sorted.Select(a => (a.Name, a.Bytes, Stored(a.Kind, a.Name))), prefixed: true);
    }

    /// <summary>The manifest bundle: no leading bytes, one asset.</summary>
    public static byte[] Manifest(BundleManifest manifest)
    {
        var entry = new BundleIndexEntry { Name = BundleManifest.AssetName, Path = BundleManifest.AssetName, Kind = AssetKind.Manifest };
        var index = new BundleIndex { Name = BundleNaming.ManifestBundle, Assets = [entry] };
        return Archive(index, [(BundleManifest.AssetName, manifest.ToJson(), false)], prefixed: false);
    }

    // Pictures and Ogg sound are compressed already; deflating them again costs load time for nothing. Fonts are
    // stored so a player can map the bundle and use the font's pages in place, shared by every running client.
    private static bool Stored(AssetKind kind, string name) =>
        kind is AssetKind.Texture or AssetKind.Font || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);

    private static byte[] Archive(BundleIndex index, IEnumerable<(string Name, byte[] Bytes, bool Stored)> entries, bool prefixed)
    {
        // The archive is made on its own so its offsets count from its first byte, not from the file's.
        using var archive = new MemoryStream();
        using (var zip = new ZipArchive(archive, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, BundleIndex.EntryName, index.ToJson(), stored: false);
            foreach (var (name, bytes, stored) in entries) Add(zip, name, bytes, stored);
        }
        if (!prefixed) return archive.ToArray();
        var file = new byte[BundleIndex.PrefixLength + archive.Length];
        BundleIndex.Prefix.CopyTo(file);
        archive.ToArray().CopyTo(file, BundleIndex.PrefixLength);
        return file;
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, bool stored)
    {
        var entry = zip.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
