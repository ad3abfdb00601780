using System.Buffers.Binary;
using System.Formats.Tar;
using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip.Compression;
using ICSharpCode.SharpZipLib.Zip.Compression.Streams;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// Writes a package as a .tar.gz: ustar entries in path order with their modes, owner 0 and one fixed time, in a
/// gzip stream whose header holds no time and whose deflate is the same managed code on every system.
/// </summary>
public static class TarGzPackageWriter
{
    public static void Write(PackageTree tree, string path)
    {
        using var file = File.Create(path);
        // gzip header: deflate, no flags, no time, the default compression level, made on Unix.
        file.Write([0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 0, 3]);
        var crc = new Crc32();
        long length = 0;
        using (var deflate = new DeflaterOutputStream(file, new Deflater(Deflater.DEFAULT_COMPRESSION, noZlibHeaderOrFooter: true)) { IsStreamOwner = false })
        using (var counted = new ChecksumStream(deflate, crc, n => length += n))
        using (var tar = new TarWriter(counted, TarEntryFormat.Ustar, leaveOpen: true))
        {
            foreach (var (name, content) in tree.Entries)
            {
                if (content == null)
                {
                    tar.WriteEntry(Entry(TarEntryType.Directory, name, ArchiveModes.Folder));
                    continue;
                }
                var entry = Entry(TarEntryType.RegularFile, name, content.Executable ? ArchiveModes.Executable : ArchiveModes.File);
                using var data = content.Open();
                entry.DataStream = data;
                tar.WriteEntry(entry);
            }
        }
        Span<byte> trailer = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(trailer, (uint)crc.Value);
        BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], (uint)length);
        file.Write(trailer);
    }

    private static UstarTarEntry Entry(TarEntryType type, string name, int mode) => new(type, name)
    {
        Mode = (UnixFileMode)mode,
        ModificationTime = new DateTimeOffset(ArchiveModes.Time),
        Uid = 0,
        Gid = 0,
        UserName = "",
        GroupName = "",
    };

    /// <summary>Passes writes on while adding them to the gzip trailer's checksum and length.</summary>
    private sealed class ChecksumStream(Stream inner, Crc32 crc, Action<int> counted) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            crc.Update(new ArraySegment<byte>(buffer.ToArray()));
            counted(buffer.Length);
            inner.Write(buffer);
        }
    }
}
