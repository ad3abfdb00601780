using ICSharpCode.SharpZipLib.Checksum;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Files;

/// <summary>
/// Packs a file or a folder into a zip archive (deflate, optionally with the zip format's traditional
/// password encryption) and unpacks archives. Failures are raised to the caller; nothing is logged.
/// </summary>
public static class ZipUtil
{
    private const int UnzipBufferSize = 2048;

    /// <summary>The password of the archives that ZipFile and ZipDirectory encrypt.</summary>
    public static string ArchivePassword { get; set; } = "604";

    /// <summary>Packs one file as one entry, named ZipedContentPath or after the file.</summary>
    public static void ZipFile(string FileToZip, string ZipedPath, string ZipedContentPath, int CompressionLevel, int BlockSize, bool IsEncrypt)
    {
        if (!File.Exists(FileToZip)) throw new FileNotFoundException("指定要压缩的文件: " + FileToZip + " 不存在!");
        string entryName = string.IsNullOrEmpty(ZipedContentPath) ? FileToZip[(FileToZip.LastIndexOf('/') + 1)..] : ZipedContentPath;

        using var archive = File.Create(ZipedPath);
        using var output = new ZipOutputStream(archive);
        using var source = File.OpenRead(FileToZip);
        if (IsEncrypt) output.Password = ArchivePassword;
        output.PutNextEntry(new ZipEntry(entryName));
        output.SetLevel(CompressionLevel);
        var buffer = new byte[BlockSize];
        int read;
        while ((read = source.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
        output.Finish();
    }

    /// <summary>Packs everything below a folder into ZipedPath/name.zip; empty folders leave no trace.</summary>
    public static void ZipDirectory(string DirectoryToZip, string ZipedPath, string ZipedFileName, bool IsEncrypt)
    {
        if (!Directory.Exists(DirectoryToZip)) throw new FileNotFoundException("指定的目录: " + DirectoryToZip + " 不存在!");
        string name = string.IsNullOrEmpty(ZipedFileName) ? Path.GetFileName(DirectoryToZip.TrimEnd('/', Path.DirectorySeparatorChar)) : ZipedFileName;

        using var archive = File.Create(ZipedPath + "/" + name + ".zip");
        using var output = new ZipOutputStream(archive);
        if (IsEncrypt) output.Password = ArchivePassword;
        ZipSetp(DirectoryToZip, output, string.Empty);
        output.Finish();
    }

    /// <summary>Adds one folder's files to the archive under parentPath, recursively.</summary>
    internal static void ZipSetp(string strDirectory, ZipOutputStream s, string parentPath)
    {
        if (!strDirectory.EndsWith(Path.DirectorySeparatorChar)) strDirectory += Path.DirectorySeparatorChar;
        var crc = new Crc32();
        foreach (var path in Directory.GetFileSystemEntries(strDirectory))
        {
            if (Directory.Exists(path))
            {
                ZipSetp(path, s, parentPath + Path.GetFileName(path) + "/");
                continue;
            }
            var bytes = File.ReadAllBytes(path);
            crc.Reset();
            crc.Update(bytes);
            var entry = new ZipEntry(parentPath + Path.GetFileName(path))
            {
                DateTime = DateTime.Now,
                Size = bytes.Length,
                Crc = crc.Value,
            };
            s.PutNextEntry(entry);
            s.Write(bytes, 0, bytes.Length);
        }
    }

    /// <summary>
    /// Unpacks an archive into an existing folder. Entries that would land outside it (absolute names,
    /// names climbing out through "..") are skipped; existing files are replaced only with OverWrite.
    /// </summary>
    public static void UnZip(string ZipFile, string TargetDirectory, string? Password, bool OverWrite)
    {
        if (!Directory.Exists(TargetDirectory)) throw new FileNotFoundException("指定的目录: " + TargetDirectory + " 不存在!");
        if (!TargetDirectory.EndsWith('/')) TargetDirectory += "/";
        string root = Path.GetFullPath(TargetDirectory);

        using var archive = File.OpenRead(ZipFile);
        using var input = new ZipInputStream(archive) { Password = Password };
        var buffer = new byte[UnzipBufferSize];
        ZipEntry? entry;
        while ((entry = input.GetNextEntry()) != null)
        {
            string name = entry.Name;
            string folder = name.Length == 0 ? string.Empty : FolderPart(name) + "/";
            string file = name[(name.LastIndexOf('/') + 1)..];
            if (Path.IsPathRooted(name) || !Path.GetFullPath(TargetDirectory + folder + file).StartsWith(root, StringComparison.Ordinal))
                continue;

            Directory.CreateDirectory(TargetDirectory + folder);
            if (file.Length == 0) continue;
            string path = TargetDirectory + folder + file;
            if (File.Exists(path) && !OverWrite) continue;
            using var output = File.Create(path);
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
        }
    }

    private static string FolderPart(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? string.Empty : name[..slash];
    }
}
