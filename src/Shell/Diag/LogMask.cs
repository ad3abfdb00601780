using System.Buffers;
using System.Text.RegularExpressions;

namespace GameShell.Diag;

/// <summary>
/// Hides secret values in log text: the value of any key that names a secret (it holds one of
/// <see cref="SecretWords"/>, in any case) becomes "***", wherever the pair stands, a query string inside
/// another value included. Shapes: key=value, key = value, key: value, key;value, URL-encoded key%3Dvalue,
/// "key": value and 'key': value (strings, arrays, objects, bare values), key="value" attributes and
/// &lt;key&gt;value&lt;/key&gt; elements.
/// </summary>
internal static partial class LogMask
{
    public const string Hidden = "***";

    private static readonly string[] SecretWords =
        ["token", "sign", "password", "passwd", "pwd", "secret", "key", "session", "ticket", "auth", "cookie", "credential"];

    private static readonly SearchValues<string> Words = SearchValues.Create(SecretWords, StringComparison.OrdinalIgnoreCase);

    public static string Mask(string text)
    {
        // Most lines name no secret at all; they cost one vectorised scan.
        if (text.AsSpan().IndexOfAny(Words) < 0) return text;
        text = Element().Replace(text, m => m.Groups["open"].Value + Hidden + m.Groups["close"].Value);
        text = QuotedKey().Replace(text, m => m.Groups["head"].Value + (m.Groups["value"].Value.StartsWith('\'') ? "'" + Hidden + "'" : "\"" + Hidden + "\""));
        return BareKey().Replace(text, m => m.Groups["head"].Value + QuotedLike(m.Groups["value"].Value));
    }

    private static string QuotedLike(string value) => value[0] is '"' or '\'' ? value[0] + Hidden + value[0] : Hidden;

    private const string Key = @"[\w.\-]*?(?:token|sign|passw(?:or)?d|pwd|secret|key|session|ticket|auth|cookie|credential)[\w.\-]*";
    private const string QuotedValue = @"""(?:[^""\\]|\\.)*""|'(?:[^'\\]|\\.)*'";

    [GeneratedRegex(@"(?<open><(?<key>" + Key + @")(?:\s[^>]*)?>)[^<]*(?<close></\k<key>\s*>)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Element();

    [GeneratedRegex(@"(?<head>(?<q>[""'])" + Key + @"\k<q>\s*[:=]\s*)(?<value>" + QuotedValue + @"|\[[^\]]*\]|\{[^}]*\}|[^,}\]\s]+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QuotedKey();

    // The value runs to the end of its pair: a line end, "&" (plain or %26), ";", "," or a closing bracket.
    [GeneratedRegex(@"(?<![\w.\-])(?<head>" + Key + @"(?:[ \t]*(?:=|:|%3D|%3A)[ \t]*|;))(?<value>" + QuotedValue + @"|(?:(?!%26)[^\r\n&;,}\]<])+)", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BareKey();
}
