using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace GameShell.RichText;

/// <summary>
/// Reads rich-text markup into a display string (tags stay in it), a tag mask with one cell per
/// character (tag code plus tag length at the tag's first character), the tag arguments by position
/// and the assets the text refers to. The layout walks the display string with the mask.
/// </summary>
public sealed partial class RichTextParser
{
    public const int RICHTEXT_MULL_BASE = 100;
    public const int RICHTEXT_UNKNOWN = -9999;
    public const int RICHTEXT_EMOTE_BASE = 10000;
    public const int RICHTEXT_ANIM_EMOTE_BASE = 10100;
    public const int RICHTEXT_RES_PATH_BASE = 10200;
    public const int RICHTEXT_CICON_BASE = 10300;
    public const int RICHTEXT_COLOR_BASE = 20000;
    public const int RICHTEXT_LINK_BASE = 20100;
    public const int RICHTEXT_UNDER_LINE_BASE = 20200;
    public const int RICHTEXT_LINK_END = 20300;
    public const int RICHTEXT_COLOR_END = 20400;
    public const int RICHTEXT_ENTER = 20500;
    public const int RICHTEXT_UNDER_LINE_END = 20600;
    public const int RICHTEXT_BOLD_BASE = 20700;
    public const int RICHTEXT_BOLD_END = 20800;
    public const int RICHTEXT_ITALIC_BASE = 20900;
    public const int RICHTEXT_ITALIC_END = 21000;
    public const int RICHTEXT_SIZE_BASE = 21100;
    public const int RICHTEXT_SIZE_END = 21200;
    public const int RICHTEXT_DELETE_LINE_BASE = 21300;
    public const int RICHTEXT_DELETE_LINE_END = 21400;
    public const int FIXED_LEN_COLOR_BLOCK = 16;
    public const int FIXED_LEN_COLOR_MORPH_BLOCK = 24;
    public const int EMOTE_IDX_BEGIN = 1;
    public const int EMOTE_IDX_END = 499;
    public const int ANIM_EMOTE_IDX_BEGIN = 500;
    public const int ANIM_EMOTE_IDX_END = 999;

    // [0-9] rather than \d: .NET's \d also takes other scripts' digits, which the integer reads reject.
    [GeneratedRegex(@"<emote=([0-9]{3})>")] private static partial Regex EmoteTag();
    [GeneratedRegex(@"<icon=(.+)>")] private static partial Regex IconTag();
    [GeneratedRegex(@"<res=(.+\.png)>")] private static partial Regex PictureTag();
    [GeneratedRegex(@"<color=([0-9a-fA-F]{8}|[0-9a-fA-F]{16})>")] private static partial Regex ColorBeginTag();
    [GeneratedRegex(@"<url=([^>]+)>")] private static partial Regex LinkBeginTag();
    [GeneratedRegex(@"<u>")] private static partial Regex UnderLineBeginTag();
    [GeneratedRegex(@"</url>")] private static partial Regex LinkEndTag();
    [GeneratedRegex(@"</color>")] private static partial Regex ColorEndTag();
    [GeneratedRegex(@"</u>")] private static partial Regex UnderLineEndTag();
    [GeneratedRegex(@"<b>")] private static partial Regex BoldBeginTag();
    [GeneratedRegex(@"</b>")] private static partial Regex BoldEndTag();
    [GeneratedRegex(@"<i>")] private static partial Regex ItalicBeginTag();
    [GeneratedRegex(@"</i>")] private static partial Regex ItalicEndTag();
    [GeneratedRegex(@"<size=([0-9]+)>")] private static partial Regex SizeBeginTag();
    [GeneratedRegex(@"</size>")] private static partial Regex SizeEndTag();
    [GeneratedRegex(@"<d>")] private static partial Regex DeleteLineBeginTag();
    [GeneratedRegex(@"</d>")] private static partial Regex DeleteLineEndTag();
    [GeneratedRegex(@"[\[【】\]~!！@#,，\.。]")] private static partial Regex Punctuation();

    // Scan order matters only for the log; each scan marks its own tags independently.
    private static readonly (Regex Rex, int Base)[] Scans =
    [
        (EmoteTag(), RICHTEXT_EMOTE_BASE),
        (IconTag(), RICHTEXT_CICON_BASE),
        (PictureTag(), RICHTEXT_RES_PATH_BASE),
        (ColorBeginTag(), RICHTEXT_COLOR_BASE),
        (LinkBeginTag(), RICHTEXT_LINK_BASE),
        (UnderLineBeginTag(), RICHTEXT_UNDER_LINE_BASE),
        (LinkEndTag(), RICHTEXT_LINK_END),
        (ColorEndTag(), RICHTEXT_COLOR_END),
        (UnderLineEndTag(), RICHTEXT_UNDER_LINE_END),
        (BoldBeginTag(), RICHTEXT_BOLD_BASE),
        (BoldEndTag(), RICHTEXT_BOLD_END),
        (ItalicBeginTag(), RICHTEXT_ITALIC_BASE),
        (ItalicEndTag(), RICHTEXT_ITALIC_END),
        (SizeBeginTag(), RICHTEXT_SIZE_BASE),
        (SizeEndTag(), RICHTEXT_SIZE_END),
        (DeleteLineBeginTag(), RICHTEXT_DELETE_LINE_BASE),
        (DeleteLineEndTag(), RICHTEXT_DELETE_LINE_END),
    ];

    private readonly StringBuilder _logStr = new();
    private int[] _mask = [];
    private Dictionary<int, string> _parms = new();
    private Dictionary<string, int> _preLoadAsset = new();

    /// <summary>Parses markup; the display string always ends with a line feed.</summary>
    public string Parse(string str, out int[] mask, out Dictionary<int, string> param, out Dictionary<string, int> preLoadAsset, bool enableRichText)
    {
        var watch = Stopwatch.StartNew();
        string s = (str ?? "") + "\n";
        _logStr.Clear();
        if (enableRichText)
        {
            s = s.Replace("<r>", "\n", StringComparison.Ordinal);
            _mask = new int[s.Length];
            _logStr.Append("===============ZemRichTextParser：分析串: \n").Append(s).Append('\n');
            _parms = new Dictionary<int, string>();
            _preLoadAsset = new Dictionary<string, int>();
            foreach (var (rex, ibase) in Scans) ParseSingle(s, rex, ibase);
        }
        else
        {
            _mask = new int[s.Length];
            _logStr.Append("===============ZemRichTextParser：Parse text 分析串: \n").Append(s).Append('\n');
            _parms = new Dictionary<int, string>();
            _preLoadAsset = new Dictionary<string, int>();
        }
        watch.Stop();
        _logStr.Append("\nParse text use time 用时：").Append(watch.Elapsed.ToString(@"hh\:mm\:ss\.fffffff", CultureInfo.InvariantCulture));
        mask = _mask;
        param = _parms;
        preLoadAsset = _preLoadAsset;
        return s;
    }

    /// <summary>The diagnostic text of the latest parse.</summary>
    public string GetLog() => _logStr.ToString();

    /// <summary>The asset kind of an emote number: still image, animated emote, or unknown.</summary>
    public static int GetEmoteType(int idx)
    {
        if (idx > 0 && idx < ANIM_EMOTE_IDX_BEGIN) return RICHTEXT_EMOTE_BASE;
        if (idx >= ANIM_EMOTE_IDX_BEGIN && idx <= ANIM_EMOTE_IDX_END) return RICHTEXT_ANIM_EMOTE_BASE;
        return RICHTEXT_UNKNOWN;
    }

    public static bool IsPunctuation(string str) => !string.IsNullOrEmpty(str) && Punctuation().IsMatch(str);

    /// <summary>The emote asset (path and kind) for an emote argument, or null when it is not a number.</summary>
    internal static (string Path, int Kind)? EmoteAsset(string arg)
    {
        if (!int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return null;
        return n >= ANIM_EMOTE_IDX_BEGIN && n <= ANIM_EMOTE_IDX_END
            ? (string.Format(CultureInfo.InvariantCulture, RichText.animEmoteTmplPathFormat, arg), RICHTEXT_ANIM_EMOTE_BASE)
            : (string.Format(CultureInfo.InvariantCulture, RichText.emotePngPathFormat, arg), RICHTEXT_EMOTE_BASE);
    }

    internal static string IconAssetPath(string arg) => string.Format(CultureInfo.InvariantCulture, RichText.cIconPngPathFormat, arg);

    internal void ParseSingle(string s, Regex rex, int ibase)
    {
        for (var m = rex.Match(s); m.Success; m = m.NextMatch())
        {
            // The mask cell holds the length in its last two decimal digits; a longer tag cannot be
            // marked and stays plain text.
            if (m.Length >= RICHTEXT_MULL_BASE) continue;
            string arg = m.Groups.Count > 1 ? m.Groups[m.Groups.Count - 1].Value : m.Value;
            _mask[m.Index] = ibase + m.Length;
            switch (ibase)
            {
                case RICHTEXT_EMOTE_BASE:
                    if (EmoteAsset(arg) is var (path, kind)) _preLoadAsset.TryAdd(path, kind);
                    break;
                case RICHTEXT_RES_PATH_BASE:
                    _preLoadAsset.TryAdd(arg, RICHTEXT_RES_PATH_BASE);
                    break;
                case RICHTEXT_CICON_BASE:
                    _preLoadAsset.TryAdd(IconAssetPath(arg), RICHTEXT_CICON_BASE);
                    break;
            }
            _parms[m.Index] = arg;
            _logStr.Append("type=").Append(ibase / RICHTEXT_MULL_BASE).Append(", str=").Append(m.Value)
                .Append(", arg=").Append(arg).Append(", idx= ").Append(m.Index).Append(", len= ").Append(m.Length).Append('\n');
        }
    }
}
