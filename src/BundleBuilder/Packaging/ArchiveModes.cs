namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// The fixed metadata every archive entry gets, whoever packs it on whichever system, so the same input gives the
/// same bytes: Unix modes by kind and one time stamp.
/// </summary>
public static class ArchiveModes
{
    public const int Folder = 0x1ED; // 0755
    public const int Executable = 0x1ED; // 0755
    public const int File = 0x1A4; // 0644

    /// <summary>1980-01-01, the earliest time a zip entry can hold.</summary>
    public static readonly DateTime Time = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Utc);
}
