namespace GameShell.RichText;

/// <summary>The shell's rich-text component.</summary>
public class RichText
{
    /// <summary>Asset path formats shared by every component; "{0}" is the tag argument as written.</summary>
    public static string emotePngPathFormat = "Emote/emoji_{0}";
    public static string animEmoteTmplPathFormat = "UI/RichText/Tmpls/emoji_{0}.tmpl";
    public static string cIconPngPathFormat = "UI/Images/ChatPanel/RichText/RichAtlas/Icon/{0}.tmpl";
}
