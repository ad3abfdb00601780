using System.IO.Compression;

namespace GameShell.Engine.Assets;

/// <summary>The opened zip of a bundle and its index; made on any thread, used on the main thread.</summary>
internal sealed class BundleArchive : IDisposable
{
    private readonly ZipArchive _zip;

    private BundleArchive(ZipArchive zip, BundleIndex index)
    {
        _zip = zip;
        Index = index;
    }

    public BundleIndex Index { get; }

    /// <summary>Opens bundle data; fails with <see cref="InvalidDataException"/> when it is not a bundle.</summary>
    public static BundleArchive Open(byte[] data, int offset)
    {
        if (offset < 0 || offset > data.Length) throw new InvalidDataException($"offset {offset} is outside the {data.Length} bytes");
        var zip = new ZipArchive(new MemoryStream(data, offset, data.Length - offset, writable: false), ZipArchiveMode.Read);
        try
        {
            var entry = zip.GetEntry(BundleIndex.EntryName) ?? throw new InvalidDataException($"no {BundleIndex.EntryName}");
            using var s = entry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            return new BundleArchive(zip, BundleIndex.Parse(m.ToArray()));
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
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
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

    public byte[] ReadEntry(string name)
    {
        var entry = _zip.GetEntry(name) ?? throw new InvalidDataException($"the archive has no entry '{name}'");
        using var s = entry.Open();
        var bytes = new byte[entry.Length];
        s.ReadExactly(bytes);
        return bytes;
    }

    public void Dispose() => _zip.Dispose();
}
