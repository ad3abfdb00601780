namespace GameShell.BundleBuilder.Packaging;

/// <summary>One file of a package: read from disk when it is written, or bytes made by the packager.</summary>
public sealed class PackageFile
{
    private PackageFile(string? sourcePath, byte[]? bytes, bool executable)
    {
        SourcePath = sourcePath;
        Bytes = bytes;
        Executable = executable;
    }

    public string? SourcePath { get; }
    public byte[]? Bytes { get; }
    public bool Executable { get; }

    public long Length => Bytes?.Length ?? new FileInfo(SourcePath!).Length;

    public static PackageFile FromDisk(string path, bool executable = false) => new(path, null, executable);

    public static PackageFile FromBytes(byte[] bytes, bool executable = false) => new(null, bytes, executable);

    public Stream Open() => Bytes != null ? new MemoryStream(Bytes, writable: false) : File.OpenRead(SourcePath!);

    public byte[] Read() => Bytes ?? File.ReadAllBytes(SourcePath!);
}
