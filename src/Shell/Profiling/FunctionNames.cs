using System.Text;
using System.Text.RegularExpressions;

namespace GameShell.Profiling;

/// <summary>
/// Names for Lua functions no caller named (those native code calls, anonymous callbacks), read from the line
/// that defines them: "function Panel:OnUpdate(", "local function tick(", "M.onClick = function(", and a function
/// passed in a call, "Http.Get(url, function(" as "(callback of Http.Get)".
/// </summary>
internal static partial class FunctionNames
{
    [GeneratedRegex(@"^\s*(?:local\s+)?function\s+([\w.:]+)\s*\(")]
    private static partial Regex Declared();

    [GeneratedRegex(@"([\w.:\[\]""']+)\s*=\s*function\s*\(")]
    private static partial Regex Assigned();

    [GeneratedRegex(@"([\w.:]+)\s*\([^()]*\bfunction\s*\(")]
    private static partial Regex Passed();

    /// <summary>Fills the missing names of Lua frames from their modules' source, read once per module through <paramref name="source"/>.</summary>
    public static void Fill(IEnumerable<ProfileFrame> frames, Func<string, byte[]?> source)
    {
        var lines = new Dictionary<string, string[]?>(StringComparer.Ordinal);
        foreach (var frame in frames)
        {
            if (frame.Kind != FrameKind.Lua || frame.Function != null) continue;
            if (frame.Line == 0)
            {
                frame.Function = "(main chunk)";
                continue;
            }
            if (!lines.TryGetValue(frame.Module, out var text))
            {
                byte[]? bytes = null;
                try { bytes = source(frame.Module); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { }
                // Precompiled chunks have no lines to read.
                lines[frame.Module] = text = bytes == null || (bytes.Length > 0 && bytes[0] == 0x1b) ? null : Encoding.UTF8.GetString(bytes).Split('\n');
            }
            if (text != null && frame.Line <= text.Length) frame.Function = FromLine(text[frame.Line - 1]);
        }
    }

    public static string? FromLine(string line)
    {
        var m = Declared().Match(line);
        if (m.Success) return m.Groups[1].Value;
        m = Assigned().Match(line);
        if (m.Success) return m.Groups[1].Value;
        m = Passed().Match(line);
        return m.Success ? $"(callback of {m.Groups[1].Value})" : null;
    }
}
