using ICSharpCode.SharpZipLib.Zip;
using ICSharpCode.SharpZipLib.Zip.Compression;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// Writes a package as a zip: folders and files in path order, made by "Unix" with each entry's mode (so an
/// unpacked macOS executable stays executable), one fixed time, names in UTF-8.
/// </summary>
public static class ZipPackageWriter
{
    public static void Write(PackageTree tree, string path)
    {
        using var file = File.Create(path);
        using var zip = new ZipOutputStream(file) { IsStreamOwner = false, UseZip64 = UseZip64.Off };
        // The default level: the highest makes the demo's archives 0.1 MB smaller and takes a quarter longer.
        zip.SetLevel(Deflater.DEFAULT_COMPRESSION);
        foreach (var (name, content) in tree.Entries)
        {
            int mode = content == null ? ArchiveModes.Folder | 0x4000 : (content.Executable ? ArchiveModes.Executable : ArchiveModes.File) | 0x8000;
            var entry = new ZipEntry(name)
            {
                DateTime = ArchiveModes.Time,
                HostSystem = (int)HostSystemID.Unix,
                ExternalFileAttributes = (mode << 16) | (content == null ? 0x10 : 0),
                IsUnicodeText = true,
                CompressionMethod = content == null ? CompressionMethod.Stored : CompressionMethod.Deflated,
            };
            if (content == null)
            {
                entry.Size = 0;
                zip.PutNextEntry(entry);
            }
            else
            {
                var bytes = content.Read();
                entry.Size = bytes.Length;
                zip.PutNextEntry(entry);
                zip.Write(bytes);
            }
            zip.CloseEntry();
        }
        zip.Finish();
    }
}
