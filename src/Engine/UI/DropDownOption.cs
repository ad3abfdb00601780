namespace GameShell.Engine.UI;

/// <summary>One entry of a drop-down: a text and an optional picture.</summary>
public sealed class DropDownOption
{
    public DropDownOption() { }

    public DropDownOption(string text, Sprite? image = null)
    {
        Text = text;
        Image = image;
    }

    public string Text { get; set; } = string.Empty;
    public Sprite? Image { get; set; }
}
