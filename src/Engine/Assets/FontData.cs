namespace GameShell.Engine.Assets;

/// <summary>A font file of a bundle (".ttf", ".otf", ".ttc"); the UI turns its bytes into a font.</summary>
public sealed class FontData
{
    public FontData(string name, ReadOnlyMemory<byte> bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    /// <summary>The file's bytes; from a mapped bundle, the file's own pages, shared with every process that maps it.</summary>
    public ReadOnlyMemory<byte> Bytes { get; }

    public override string ToString() => $"{Name} (FontData)";
}
