namespace GameShell.BundleBuilder;

/// <summary>
/// Reads "game_configs.dat": one key=value a line, "\r\n" as "\n", a written backslash-n is a line break,
/// keys and values trimmed, the first line of a key wins, lines without "=" are skipped.
/// </summary>
public static class ConfigFile
{
    public static Dictionary<string, string> Parse(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        text = text.Trim().Replace("\r\n", "\n");
        if (text.Length == 0) return result;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Replace("\\n", "\n").Trim();
            int eq = line.IndexOf('=');
            if (line.Length == 0 || eq < 0) continue;
            result.TryAdd(line[..eq].Trim(), line[(eq + 1)..].Trim());
        }
        return result;
    }
}
