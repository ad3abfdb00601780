using System.Text.RegularExpressions;

namespace GameShell.Platform;

/// <summary>
/// Hides secret values before SDK texts reach the log: in key=value pairs (lines, forms, "key;value" lists)
/// and "key":value JSON members, the value of a key that names a secret becomes "***".
/// </summary>
internal static partial class SecretText
{
    public const string Hidden = "***";
    private static readonly string[] SecretWords = ["token", "sign", "password", "secret", "key", "session", "ticket", "auth"];

    public static bool IsSecret(string? key) =>
        !string.IsNullOrEmpty(key) && SecretWords.Any(w => key.Contains(w, StringComparison.OrdinalIgnoreCase));

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        text = Pair().Replace(text, m => IsSecret(m.Groups["key"].Value) ? m.Groups["key"].Value + "=" + Hidden : m.Value);
        return JsonMember().Replace(text, m => IsSecret(m.Groups["key"].Value) ? m.Groups["head"].Value + "\"" + Hidden + "\"" : m.Value);
    }

    [GeneratedRegex(@"(?<key>[^\s&;=?,""'{}\[\]]+)=(?<value>[^\r\n&;]*)")]
    private static partial Regex Pair();

    [GeneratedRegex(@"(?<head>""(?<key>[^""]+)""\s*:\s*)(?<value>""(?:[^""\\]|\\.)*""|[^,}\]\s]+)")]
    private static partial Regex JsonMember();
}
