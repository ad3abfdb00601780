namespace GameShell.Engine.Assets;

/// <summary>A font file of a bundle (".ttf", ".otf", ".ttc"); the UI turns its bytes into a font.</summary>
public sealed class FontData
{
    public FontData(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }

    public override string ToString() => $"{Name} (FontData)";
}
