namespace GameShell.RichText;

/// <summary>What a quad of a rich-text line draws.</summary>
public enum CharType
{
    Normal = 0,
    UnderWire = 1,
    DeleteWire = 2,
}
