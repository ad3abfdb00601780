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

    [GeneratedRegex(@"[\[【】\]~!！@#,，\.。]")] private static partial Regex Punctuation();

    // What follows a tag's opening text: nothing (the tag is that text) or the argument's own rule.
    private enum TagShape { Literal, Emote, Icon, Picture, Color, Link, Size }

    // One scan per tag, in this order; each marks its own tags independently and a later scan's mark at a
    // position replaces an earlier one's. A scan finds its tags one after another, each search starting
    // behind the previous tag, as a regular-expression scan of the tag's pattern would.
    private static readonly (string Opening, int Base, TagShape Shape)[] Scans =
    [
        ("<emote=", RICHTEXT_EMOTE_BASE, TagShape.Emote),          // <emote=([0-9]{3})>
        ("<icon=", RICHTEXT_CICON_BASE, TagShape.Icon),            // <icon=(.+)>, greedy within the line
        ("<res=", RICHTEXT_RES_PATH_BASE, TagShape.Picture),       // <res=(.+\.png)>, greedy within the line
        ("<color=", RICHTEXT_COLOR_BASE, TagShape.Color),          // <color=([0-9a-fA-F]{8}|[0-9a-fA-F]{16})>
        ("<url=", RICHTEXT_LINK_BASE, TagShape.Link),              // <url=([^>]+)>
        ("<u>", RICHTEXT_UNDER_LINE_BASE, TagShape.Literal),
        ("</url>", RICHTEXT_LINK_END, TagShape.Literal),
        ("</color>", RICHTEXT_COLOR_END, TagShape.Literal),
        ("</u>", RICHTEXT_UNDER_LINE_END, TagShape.Literal),
        ("<b>", RICHTEXT_BOLD_BASE, TagShape.Literal),
        ("</b>", RICHTEXT_BOLD_END, TagShape.Literal),
        ("<i>", RICHTEXT_ITALIC_BASE, TagShape.Literal),
        ("</i>", RICHTEXT_ITALIC_END, TagShape.Literal),
        ("<size=", RICHTEXT_SIZE_BASE, TagShape.Size),             // <size=([0-9]+)>
        ("</size>", RICHTEXT_SIZE_END, TagShape.Literal),
        ("<d>", RICHTEXT_DELETE_LINE_BASE, TagShape.Literal),
        ("</d>", RICHTEXT_DELETE_LINE_END, TagShape.Literal),
    ];

    // Beyond this many different arguments the interned ones are dropped, so that a long chat cannot grow it.
    private const int MaxInterned = 256;

    // What the diagnostic text of the latest parse is made of; the text itself is written only when asked for.
    private readonly List<(int Base, int At, int Length, string Arg)> _found = new();
    private string _logDisplay = "";
    private bool _logRich;
    private TimeSpan _logElapsed;
    private int[] _mask = [];
    private readonly Dictionary<int, string> _parms = new();
    private readonly Dictionary<string, int> _preLoadAsset = new(StringComparer.Ordinal);
    // The same markup set again gives the same display string; this keeps it from being built again.
    private string? _lastInput;
    private bool _lastRich;
    private string _lastDisplay = "";
    // Arguments and asset paths seen before, so that a text parsed again allocates none of them again.
    private readonly HashSet<string> _interned = new(StringComparer.Ordinal);
    private readonly Dictionary<(string Format, string Arg), string> _paths = new();

    /// <summary>
    /// Parses markup; the display string always ends with a line feed. The mask and the two maps belong to
    /// the parser and are refilled by its next parse.
    /// </summary>
    public string Parse(string str, out int[] mask, out Dictionary<int, string> param, out Dictionary<string, int> preLoadAsset, bool enableRichText)
    {
        long started = Stopwatch.GetTimestamp();
        string s = Display(str ?? "", enableRichText);
        _found.Clear();
        if (_mask.Length == s.Length) Array.Clear(_mask);
        else _mask = new int[s.Length];
        _parms.Clear();
        _preLoadAsset.Clear();
        if (enableRichText)
            foreach (var (opening, ibase, shape) in Scans) ParseSingle(s, opening, ibase, shape);
        (_logDisplay, _logRich, _logElapsed) = (s, enableRichText, Stopwatch.GetElapsedTime(started));
        mask = _mask;
        param = _parms;
        preLoadAsset = _preLoadAsset;
        return s;
    }

    private string Display(string str, bool enableRichText)
    {
        if (enableRichText == _lastRich && string.Equals(str, _lastInput, StringComparison.Ordinal)) return _lastDisplay;
        string s = str + "\n";
        if (enableRichText) s = s.Replace("<r>", "\n", StringComparison.Ordinal);
        (_lastInput, _lastRich, _lastDisplay) = (str, enableRichText, s);
        return s;
    }

    /// <summary>The diagnostic text of the latest parse.</summary>
    public string GetLog()
    {
        var log = new StringBuilder();
        log.Append(_logRich ? "===============ZemRichTextParser：分析串: \n" : "===============ZemRichTextParser：Parse text 分析串: \n")
            .Append(_logDisplay).Append('\n');
        foreach (var (ibase, at, length, arg) in _found)
        {
            log.Append("type=").Append(ibase / RICHTEXT_MULL_BASE).Append(", str=").Append(_logDisplay, at, length)
                .Append(", arg=").Append(arg).Append(", idx= ").Append(at).Append(", len= ").Append(length).Append('\n');
        }
        return log.Append("\nParse text use time 用时：").Append(CultureInfo.InvariantCulture, $@"{_logElapsed:hh\:mm\:ss\.fffffff}").ToString();
    }

    /// <summary>The asset kind of an emote number: still image, animated emote, or unknown.</summary>
    public static int GetEmoteType(int idx)
    {
        if (idx > 0 && idx < ANIM_EMOTE_IDX_BEGIN) return RICHTEXT_EMOTE_BASE;
        if (idx >= ANIM_EMOTE_IDX_BEGIN && idx <= ANIM_EMOTE_IDX_END) return RICHTEXT_ANIM_EMOTE_BASE;
        return RICHTEXT_UNKNOWN;
    }

    public static bool IsPunctuation(string str) => !string.IsNullOrEmpty(str) && Punctuation().IsMatch(str);

    /// <summary>The emote asset (path and kind) for an emote argument, or null when it is not a number.</summary>
    internal (string Path, int Kind)? EmoteAsset(string arg)
    {
        if (!int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) return null;
        return n >= ANIM_EMOTE_IDX_BEGIN && n <= ANIM_EMOTE_IDX_END
            ? (PathOf(RichText.animEmoteTmplPathFormat, arg), RICHTEXT_ANIM_EMOTE_BASE)
            : (PathOf(RichText.emotePngPathFormat, arg), RICHTEXT_EMOTE_BASE);
    }

    internal string IconAssetPath(string arg) => PathOf(RichText.cIconPngPathFormat, arg);

    private void ParseSingle(string s, string opening, int ibase, TagShape shape)
    {
        int from = 0;
        while (from < s.Length)
        {
            int at = s.IndexOf(opening, from, StringComparison.Ordinal);
            if (at < 0) return;
            int length = Match(s, at, opening.Length, shape, out int argStart, out int argLength);
            if (length < 0) return;          // no later position can match either
            if (length == 0)
            {
                from = at + 1;
                continue;
            }
            from = at + length;
            // The mask cell holds the length in its last two decimal digits; a longer tag cannot be
            // marked and stays plain text.
            if (length >= RICHTEXT_MULL_BASE) continue;
            string arg = shape == TagShape.Literal ? opening : Intern(s.AsSpan(argStart, argLength));
            _mask[at] = ibase + length;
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
            _parms[at] = arg;
            _found.Add((ibase, at, length, arg));
        }
    }

    /// <summary>
    /// The length of the tag whose opening text stands at <paramref name="at"/>, with its argument's place;
    /// 0 when there is none here, -1 when there can be none here or further on.
    /// </summary>
    private static int Match(string s, int at, int openingLength, TagShape shape, out int argStart, out int argLength)
    {
        argStart = at + openingLength;
        argLength = 0;
        switch (shape)
        {
            case TagShape.Literal:
                return openingLength;
            case TagShape.Emote:
                if (Run(s, argStart, IsDigit) < 3 || At(s, argStart + 3) != '>') return 0;
                argLength = 3;
                return openingLength + 4;
            case TagShape.Size:
            {
                int digits = Run(s, argStart, IsDigit);
                if (digits == 0 || At(s, argStart + digits) != '>') return 0;
                argLength = digits;
                return openingLength + digits + 1;
            }
            case TagShape.Color:
            {
                int hex = Run(s, argStart, char.IsAsciiHexDigit);
                if (hex >= 8 && At(s, argStart + 8) == '>') argLength = 8;
                else if (hex >= 16 && At(s, argStart + 16) == '>') argLength = 16;
                else return 0;
                return openingLength + argLength + 1;
            }
            case TagShape.Link:
            {
                int close = s.IndexOf('>', argStart);
                if (close < 0) return -1;
                if (close == argStart) return 0;
                argLength = close - argStart;
                return close - at + 1;
            }
            case TagShape.Icon:
            {
                // ".+" reaches to the last ">" before the line's end, with at least one character before it.
                int lineEnd = LineEnd(s, argStart);
                int close = lineEnd - 1 > argStart ? s.LastIndexOf('>', lineEnd - 1, lineEnd - 1 - argStart) : -1;
                if (close < 0) return 0;
                argLength = close - argStart;
                return close - at + 1;
            }
            case TagShape.Picture:
            {
                // ".+\.png" reaches to the last ".png>" before the line's end, with at least one character before it.
                const string ending = ".png>";
                int lineEnd = LineEnd(s, argStart);
                int first = argStart + 1, count = lineEnd - first;
                int end = count >= ending.Length ? s.LastIndexOf(ending, lineEnd - 1, count, StringComparison.Ordinal) : -1;
                if (end < 0) return 0;
                argLength = end + ending.Length - 1 - argStart;
                return end + ending.Length - at;
            }
            default:
                return 0;
        }
    }

    private static bool IsDigit(char c) => c is >= '0' and <= '9';

    private static int Run(string s, int from, Func<char, bool> test)
    {
        int i = from;
        while (i < s.Length && test(s[i])) i++;
        return i - from;
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    // "." takes any character but a line feed; the display string always ends with one.
    private static int LineEnd(string s, int from)
    {
        int end = s.IndexOf('\n', from);
        return end < 0 ? s.Length : end;
    }

    private string Intern(ReadOnlySpan<char> text)
    {
        var lookup = _interned.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(text, out var known)) return known;
        if (_interned.Count >= MaxInterned) _interned.Clear();
        var made = text.ToString();
        _interned.Add(made);
        return made;
    }

    private string PathOf(string format, string arg)
    {
        if (_paths.TryGetValue((format, arg), out var path)) return path;
        if (_paths.Count >= MaxInterned) _paths.Clear();
        return _paths[(format, arg)] = string.Format(CultureInfo.InvariantCulture, format, arg);
    }
}
