namespace GameShell.Debug;

/// <summary>How a chunk's source name reads to a person: the module for "@Dev/Probe", the text's start for a string chunk.</summary>
internal static class SourceText
{
    public static string Describe(string source)
    {
        if (source.Length > 0 && source[0] is '@' or '=') return source[1..];
        var firstLine = source.Split('\n', 2)[0].Trim();
        return $"[string \"{(firstLine.Length > 40 ? firstLine[..40] + "…" : firstLine)}\"]";
    }
}
