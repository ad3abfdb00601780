using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder;

/// <summary>One input file and where it goes: its authoring name, package path, kind and bundle.</summary>
internal sealed class SourceAsset
{
    /// <summary>Path relative to the source folder, with "/", for messages.</summary>
    public required string Source { get; init; }
    public required string Name { get; init; }
    public required string Path { get; init; }
    public required AssetKind Kind { get; init; }
    public required string Bundle { get; set; }
    public required byte[] Bytes { get; init; }
    public string[] References { get; set; } = [];
    /// <summary>Where in the file each reference is first made: the 1-based line and column of its "$asset" field.</summary>
    public Dictionary<string, (int Line, int Column)> ReferencePlaces { get; set; } = new(StringComparer.Ordinal);
    public float[]? Border { get; set; }

    public BundleIndexEntry ToIndexEntry() => new() { Name = Name, Path = Path, Kind = Kind, References = References, Border = Border };
}
