using System.IO.Compression;
using GameShell.Engine.UI;

namespace GameShell.Engine.Assets;

/// <summary>The opened zip of a bundle and its index; made on any thread, used on the main thread.</summary>
internal sealed unsafe class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;
    // A mapped bundle file's archive bytes and where its stored entries lie in them; empty for one read into memory.
    private readonly ReadOnlyMemory<byte> _mapped;
    private readonly Dictionary<string, (int Offset, int Length)>? _stored;

    private BundleArchive(ZipArchive zip, BundleIndex index, ReadOnlyMemory<byte> mapped = default)
    {
        _zip = zip;
        Index = index;
        _mapped = mapped;
        if (!mapped.IsEmpty) _stored = ZipStoredEntries.Find(mapped.Span);
    }

    public BundleIndex Index { get; }

    /// <summary>Opens bundle data; fails with <see cref="InvalidDataException"/> when it is not a bundle.</summary>
    public static BundleArchive Open(byte[] data, int offset)
    {
        if (offset < 0 || offset > data.Length) throw new InvalidDataException($"offset {offset} is outside the {data.Length} bytes");
        return Open(new MemoryStream(data, offset, data.Length - offset, writable: false), default);
    }

    /// <summary>
    /// Maps a bundle file from a byte offset instead of reading it: stored entries are then used in place
    /// (<see cref="ReadEntryMemory"/>), in pages every process mapping the file shares.
    /// </summary>
    public static BundleArchive Map(string path, long offset)
    {
        var file = MappedFile.Map(path);
        if (offset < 0 || offset > file.Length) throw new InvalidDataException($"offset {offset} is past the end of the file");
        var archive = file[(int)offset..];
        // The stream reads the mapped pages through a pointer; the archive keeps the mapping reachable as long as it is used.
        var pin = archive.Pin();
        return Open(new UnmanagedMemoryStream((byte*)pin.Pointer, archive.Length), archive);
    }

    private static BundleArchive Open(Stream stream, ReadOnlyMemory<byte> mapped)
    {
        var zip = new ZipArchive(stream, ZipArchiveMode.Read);
        try
        {
            var entry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException($"no {BundleIndex.EntryName}");
            return new BundleArchive(zip, BundleIndex.Parse(Read(entry, TextAsset.MaxBytes)), mapped);
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    /// <summary>Reads a bundle file from a byte offset, reporting the fraction read so far.</summary>
    public static BundleArchive Read(string path, long offset, Action<float>? progress = null)
    {
        // The whole file is read straight into its own array, so the stream keeps no buffer of its own.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        if (offset > file.Length) throw new InvalidDataException($"offset {offset} is past the end of the file");
        file.Position = offset;
        var data = new byte[file.Length - offset];
        for (int done = 0; done < data.Length;)
        {
            int n = file.Read(data, done, System.Math.Min(1 << 16, data.Length - done));
            if (n == 0) throw new EndOfStreamException("the file ended early");
            done += n;
            progress?.Invoke((float)done / data.Length);
        }
        return Open(data, 0);
    }

    /// <summary>The entry's bytes; one whose declared size passes <paramref name="maxBytes"/> is refused unread.</summary>
    public byte[] ReadEntry(string name, long maxBytes = long.MaxValue)
    {
        var entry = _zip.GetEntry(name) ?? throw new InvalidDataException($"the archive has no entry '{name}'");
        return Read(entry, maxBytes);
    }

    /// <summary>The entry's bytes: in place for a stored entry of a mapped file, else read as by <see cref="ReadEntry"/>.</summary>
    public ReadOnlyMemory<byte> ReadEntryMemory(string name)
    {
        if (_stored != null && _stored.TryGetValue(name, out var at)) return _mapped.Slice(at.Offset, at.Length);
        return ReadEntry(name);
    }

    private static byte[] Read(ZipArchiveEntry entry, long maxBytes)
    {
        if (entry.Length > maxBytes)
            throw new InvalidDataException($"'{entry.FullName}' unpacks to {entry.Length:N0} bytes, more than the limit of {maxBytes:N0}");
        if (entry.Length > Array.MaxLength) throw new InvalidDataException($"'{entry.FullName}' is too large to load ({entry.Length:N0} bytes)");
        using var s = entry.Open();
        var bytes = new byte[entry.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose() => _zip.Dispose();
}
