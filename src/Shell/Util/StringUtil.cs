using System.Globalization;
using System.Text;
using GameShell.Engine.Core;

namespace GameShell.Util;

/// <summary>String operations shared by native code and scripts.</summary>
public static class StringUtil
{
    private const string UrlReserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    // Reused by every Concat; main thread only.
    private static readonly RuntimeLocal<StringBuilder> _sbLocal = new(() => new());
    private static StringBuilder sb => _sbLocal.Value;

    /// <summary>Replaces {0}, {1}, ... in turn, so an argument holding a later placeholder is filled as well.</summary>
    public static string Format(string text, params string[] args)
    {
        for (int i = 0; i < args.Length; i++)
            text = text.Replace("{" + i.ToString(CultureInfo.InvariantCulture) + "}", args[i]);
        return text;
    }

    public static string Concat(params object?[] values)
    {
        sb.Clear();
        foreach (var v in values) sb.Append(v);
        return sb.ToString();
    }

    /// <summary>Escapes the UTF-8 bytes of a text for a query string: space as "+", others as lower-case "%xx".</summary>
    public static string UrlEncode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        var result = new StringBuilder(text.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') result.Append('+');
            else if (b < 32 || b > 126 || UrlReserved.Contains((char)b)) result.Append('%').Append(b.ToString("x2", CultureInfo.InvariantCulture));
            else result.Append((char)b);
        }
        return result.ToString();
    }

    /// <summary>True when no part holds an ASCII letter: the parts of a numeric address rather than a host name.</summary>
    public static bool isIp(params string[] parts)
    {
        foreach (var part in parts)
            foreach (char c in part)
                if (char.IsAsciiLetter(c)) return false;
        return true;
    }

    /// <summary>Parses key=value lines into the map; the first occurrence of a key wins and values may hold "=".</summary>
    public static Dictionary<string, string> StringToDict(string text, Dictionary<string, string>? map = null)
    {
        map ??= new Dictionary<string, string>();
        text = text.Trim().Replace("\r\n", "\n");
        if (text.Length == 0) return map;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Replace("\\n", "\n").Trim();
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            var key = line[..eq].Trim();
            if (!map.ContainsKey(key)) map.Add(key, line[(eq + 1)..].Trim());
        }
        return map;
    }

    /// <summary>A flat JSON object from key, value, key, value, ...; nothing is escaped.</summary>
    public static string GetJsonString(params string[] strings)
    {
        var json = new StringBuilder("{");
        for (int i = 0; i + 1 < strings.Length; i += 2)
        {
            if (i > 0) json.Append(',');
            json.Append('"').Append(strings[i]).Append("\":\"").Append(strings[i + 1]).Append('"');
        }
        return json.Append('}').ToString();
    }

    public static string Join(string separator, params object?[] values) => string.Join(separator, values);

    /// <summary>Length in UTF-16 code units: a character outside the basic plane counts 2.</summary>
    public static int GetLength(string text) => text.Length;

    public static string ToBase64String(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}
