using ICSharpCode.SharpZipLib.Checksum;
using GameShell.Diag;
using ICSharpCode.SharpZipLib.Zip;

namespace GameShell.Files;

/// <summary>
/// Packs a file or a folder into a zip archive (deflate, optionally with the zip format's traditional
/// password encryption) and unpacks archives. Failures are raised to the caller; only what is left out for
/// safety (symbolic links) is logged.
/// </summary>
public static class ZipUtil
{
    private const int UnzipBufferSize = 2048;

    /// <summary>The password of the archives that ZipFile and ZipDirectory encrypt.</summary>
    public static string ArchivePassword { get; set; } = "604";

    /// <summary>The most one UnZip may write in total, in bytes; an archive that unpacks to more stops with an error.</summary>
    public static long MaxUnpackedBytes { get; set; } = 256L * 1024 * 1024;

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

    /// <summary>
    /// Adds one folder's files to the archive under parentPath, recursively. Symbolic links are not followed
    /// out of the folder being packed: a linked folder is left out (it could also loop back), and a linked file
    /// only goes in when its target lies inside the folder.
    /// </summary>
    internal static void ZipSetp(string strDirectory, ZipOutputStream s, string parentPath) =>
        ZipSetp(strDirectory, s, parentPath, Path.GetFullPath(strDirectory));

    private static void ZipSetp(string strDirectory, ZipOutputStream s, string parentPath, string root)
    {
        if (!strDirectory.EndsWith(Path.DirectorySeparatorChar)) strDirectory += Path.DirectorySeparatorChar;
        var crc = new Crc32();
        foreach (var path in Directory.GetFileSystemEntries(strDirectory))
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null && !LinksInside(info, root))
            {
                Log.Warning($"ZipDirectory leaves out {path}: a symbolic link that leads out of {root} or to a folder");
                continue;
            }
            if (Directory.Exists(path))
            {
                ZipSetp(path, s, parentPath + Path.GetFileName(path) + "/", root);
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

    private static bool LinksInside(FileInfo link, string root)
    {
        var target = link.ResolveLinkTarget(returnFinalTarget: true);
        return target is FileInfo { Exists: true } && IsInside(target.FullName, root);
    }

    /// <summary>
    /// Unpacks an archive into an existing folder. Entries that would land outside it (absolute names,
    /// names climbing out through "..", or a path through a symbolic link) are skipped; existing files are
    /// replaced only with OverWrite. Each entry is unpacked to a temporary file beside its target and moved
    /// over it only when whole, so a bad archive (wrong password, truncated, past a size limit) leaves the old
    /// file as it was. An entry that writes more than its declared size, or an archive that unpacks to more
    /// than <see cref="MaxUnpackedBytes"/>, stops the unpack with an error.
    /// </summary>
    public static void UnZip(string ZipFile, string TargetDirectory, string? Password, bool OverWrite)
    {
        if (!Directory.Exists(TargetDirectory)) throw new FileNotFoundException("指定的目录: " + TargetDirectory + " 不存在!");
        if (!TargetDirectory.EndsWith('/')) TargetDirectory += "/";
        string root = Path.GetFullPath(TargetDirectory);

        using var archive = File.OpenRead(ZipFile);
        using var input = new ZipInputStream(archive) { Password = Password };
        var buffer = new byte[UnzipBufferSize];
        long total = 0;
        ZipEntry? entry;
        while ((entry = input.GetNextEntry()) != null)
        {
            string name = entry.Name;
            string folder = name.Length == 0 ? string.Empty : FolderPart(name) + "/";
            string file = name[(name.LastIndexOf('/') + 1)..];
            if (Path.IsPathRooted(name) || !Path.GetFullPath(TargetDirectory + folder + file).StartsWith(root, StringComparison.Ordinal))
                continue;
            if (ThroughLink(root, folder, file) is { } link)
            {
                Log.Warning($"UnZip skips '{name}' of {ZipFile}: its path goes through the symbolic link {link}");
                continue;
            }

            Directory.CreateDirectory(TargetDirectory + folder);
            if (file.Length == 0) continue;
            string path = TargetDirectory + folder + file;
            if (File.Exists(path) && !OverWrite) continue;
            total += Unpack(input, entry, path, buffer, total, ZipFile);
        }
    }

    /// <summary>Writes the current entry to a temporary file beside <paramref name="path"/>, then moves it there; returns its size.</summary>
    private static long Unpack(ZipInputStream input, ZipEntry entry, string path, byte[] buffer, long unpackedBefore, string archive)
    {
        string temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        long written = 0;
        try
        {
            // CreateNew never opens an existing file or link.
            using (var output = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                int read;
                while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
                {
                    written += read;
                    if (entry.Size >= 0 && written > entry.Size)
                        throw new InvalidDataException($"'{entry.Name}' of {archive} unpacks to more than its declared {entry.Size:N0} bytes");
                    if (unpackedBefore + written > MaxUnpackedBytes)
                        throw new InvalidDataException($"{archive} unpacks to more than the limit of {MaxUnpackedBytes:N0} bytes");
                    output.Write(buffer, 0, read);
                }
            }
            // Renaming replaces a link at the path itself, never the file it points to.
            File.Move(temp, path, overwrite: true);
            return written;
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>The first folder below <paramref name="root"/> on the entry's path that is a symbolic link, or null.</summary>
    private static string? ThroughLink(string root, string folder, string file)
    {
        var current = root.TrimEnd('/');
        foreach (var part in folder.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current += "/" + part;
            if (new DirectoryInfo(current).LinkTarget != null) return current;
        }
        return null;
    }

    private static bool IsInside(string path, string root) =>
        path.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string FolderPart(string name)
    {
        int slash = name.LastIndexOf('/');
        return slash < 0 ? string.Empty : name[..slash];
    }
}
