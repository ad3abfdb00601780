namespace GameShell.Engine.UI;

/// <summary>A text style; bold and italic are synthesised from the regular face.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}
