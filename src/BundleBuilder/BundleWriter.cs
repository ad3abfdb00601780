using System.Buffers.Binary;
using System.IO.Compression;
using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder;

/// <summary>Writes bundle data: a zip with bundle.json first, then the assets by name, with fixed timestamps so equal input gives equal bytes.</summary>
internal static class BundleWriter
{
    private static readonly DateTimeOffset FixedTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
    // Every entry is a regular file readable by all (0644) made on Unix, whichever OS builds it, so a build on
    // Windows gives the same bytes as one on Linux (and as every Linux build before it).
    private const int UnixRegularFile = 0x81A4 << 16;
    private const byte MadeOnUnix = 3;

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
        var zipBytes = archive.ToArray();
        StampMadeOnUnix(zipBytes);
        if (!prefixed) return zipBytes;
        var file = new byte[BundleIndex.PrefixLength + zipBytes.Length];
        BundleIndex.Prefix.CopyTo(file);
        zipBytes.CopyTo(file, BundleIndex.PrefixLength);
        return file;
    }

    // The zip writer records the OS it runs on in each central-directory entry ("version made by", high byte),
    // with no way to choose it; the entries are walked from the end record and given the same OS everywhere.
    // The archive has no comment, so the end record is its last 22 bytes.
    private static void StampMadeOnUnix(byte[] zip)
    {
        const int EndRecordLength = 22, EntryHeaderLength = 46;
        var end = zip.AsSpan(zip.Length - EndRecordLength);
        if (BinaryPrimitives.ReadUInt32LittleEndian(end) != 0x06054B50) throw new InvalidDataException("the zip writer wrote an unexpected end record");
        int entries = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
        int at = (int)BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        for (int i = 0; i < entries; i++)
        {
            var header = zip.AsSpan(at);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != 0x02014B50) throw new InvalidDataException("the zip writer wrote an unexpected central directory");
            header[5] = MadeOnUnix;
            at += EntryHeaderLength + BinaryPrimitives.ReadUInt16LittleEndian(header[28..]) +
                BinaryPrimitives.ReadUInt16LittleEndian(header[30..]) + BinaryPrimitives.ReadUInt16LittleEndian(header[32..]);
        }
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes, bool stored)
    {
        var entry = zip.CreateEntry(name, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = FixedTime;
        entry.ExternalAttributes = UnixRegularFile;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
