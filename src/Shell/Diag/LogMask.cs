using System.Buffers;
using System.Text.RegularExpressions;

namespace GameShell.Diag;

/// <summary>
/// Hides secret values in log text: the value of any key that names a secret becomes "***", wherever the pair
/// stands, a query string inside another value included. A key names a secret when one of <see cref="SecretWords"/>
/// (in any case) is the whole key or a whole part of it: parts are split at "_", "-", ".", URL escapes, digits and
/// camel-case humps (password, api_key, session-token, X-Auth-Token, authKey), never a word that merely contains one
/// (hotkey, monkey, player_keys, sessions), and a source location (DevSession.cs:42, Session.lua:12) is no pair.
/// Shapes: key=value, key = value, key: value, key;value, URL-encoded key%3Dvalue, "key": value and 'key': value
/// (strings, arrays, objects, bare values), the same URL-encoded (%22key%22%3A%22value%22), key="value"
/// attributes and &lt;key&gt;value&lt;/key&gt; elements.
/// </summary>
internal static partial class LogMask
{
    public const string Hidden = "***";

    private static readonly string[] SecretWords =
    [
        "token", "sign", "signature", "password", "passwd", "pwd", "secret", "key", "apikey", "session", "sessionid",
        "sessid", "jsessionid", "phpsessid", "ticket", "auth", "authorization", "cookie", "credential", "credentials",
    ];

    private static readonly SearchValues<string> Words = SearchValues.Create(SecretWords, StringComparison.OrdinalIgnoreCase);

    public static string Mask(string text)
    {
        // Most lines name no secret at all; they cost one vectorised scan.
        if (text.AsSpan().IndexOfAny(Words) < 0) return text;
        text = Element().Replace(text, m => m.Groups["open"].Value + Hidden + m.Groups["close"].Value);
        text = QuotedKey().Replace(text, m => m.Groups["head"].Value + (m.Groups["value"].Value.StartsWith('\'') ? "'" + Hidden + "'" : "\"" + Hidden + "\""));
        text = EncodedQuotedKey().Replace(text, m =>
        {
            var quote = m.Groups["value"].Value.StartsWith("%27", StringComparison.Ordinal) ? "%27" : "%22";
            return m.Groups["head"].Value + quote + Hidden + quote;
        });
        return BareKey().Replace(text, m => m.Groups["head"].Value + QuotedLike(m.Groups["value"].Value));
    }

    private static string QuotedLike(string value) => value[0] is '"' or '\'' ? value[0] + Hidden + value[0] : Hidden;

    private const string Word = @"(?:token|sign(?:ature)?|passw(?:or)?d|pwd|secret|(?:api)?key|(?:j|php)?sess(?:ion)?id|session|ticket|auth(?:orization)?|cookie|credentials?)";
    // A part starts after a character that is no letter or digit, a digit, a URL escape, a lower-case letter (a
    // camel hump) or an acronym ("APIKey"); it ends before a character that is no letter, or before a hump.
    private const string PartStart = @"(?:(?<![a-z0-9])|(?<=[0-9])|(?<=%[0-9a-f]{2})|(?<=(?-i:[a-z]))(?=(?-i:[A-Z]))|(?<=(?-i:[A-Z]))(?=(?-i:[A-Z][a-z])))";
    private const string PartEnd = @"(?:(?![a-z])|(?<=(?-i:[a-z]))(?=(?-i:[A-Z])))";
    private const string Key = @"[\w.\-]*?" + PartStart + Word + PartEnd + @"[\w.\-]*";
    // "DevSession.cs:42", "Session.lua:12:", "Login.cs:line 7": a file and a line, as compilers and stack texts write them.
    private const string SourceLocation = @"[\w.\-]*\.(?:cs|lua|c|cc|cpp|h|hpp|m|mm|java|kt|js|ts|py|go|rs|swift):(?:line )?\d";
    private const string QuotedValue = @"""(?:[^""\\]|\\.)*""|'(?:[^'\\]|\\.)*'";

    [GeneratedRegex(@"(?<open><(?<key>" + Key + @")(?:\s[^>]*)?>)[^<]*(?<close></\k<key>\s*>)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Element();

    [GeneratedRegex(@"(?<head>(?<q>[""'])" + Key + @"\k<q>\s*[:=]\s*)(?<value>" + QuotedValue + @"|\[[^\]]*\]|\{[^}]*\}|[^,}\]\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QuotedKey();

    // URL-encoded JSON: %22 or %27 around the key, %3A (or %3D) after it, %20 or "+" as blanks. A string runs to its own
    // closing quote (an encoded backslash escapes one), an array or object to its closing bracket, a bare value to the
    // next encoded ",", "}" or "]" (or a plain one, "&" or a blank).
    [GeneratedRegex(@"(?<head>(?<q>%2[27])" + Key + @"\k<q>(?:%20|\+)*%3[AD](?:%20|\+)*)(?<value>(?<qv>%2[27])(?:%5C%2[27]|(?!\k<qv>)[^\s&])*\k<qv>"
        + @"|%5B(?:(?!%5D)[^\s&])*%5D|%7B(?:(?!%7D)[^\s&])*%7D|(?:(?!%2C|%7D|%5D)[^\s&,}\]])+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex EncodedQuotedKey();

    // The value runs to the end of its pair: a line end, "&" (plain or %26), ";", "," or a closing bracket.
    [GeneratedRegex(@"(?<![\w.\-])(?!" + SourceLocation + @")(?<head>" + Key + @"(?:[ \t]*(?:=|:|%3D|%3A)[ \t]*|;))(?<value>" + QuotedValue + @"|(?:(?!%26)[^\r\n&;,}\]<])+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BareKey();
}
