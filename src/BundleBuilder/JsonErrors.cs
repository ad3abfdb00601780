using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace GameShell.BundleBuilder;

/// <summary>Turns a JSON reader failure into a diagnostic at the 1-based line and column of the bad character.</summary>
internal static partial class JsonErrors
{
    // The reader appends its own 0-based position (and a JSON path) to the message; the diagnostic carries the position instead.
    [GeneratedRegex(@"\s*(Path: \S* \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.?\s*$")]
    private static partial Regex Position();

    public static Diagnostic At(string source, ReadOnlySpan<byte> bytes, JsonException e)
    {
        var message = Position().Replace(e.Message, "").TrimEnd();
        if (message.EndsWith('.')) message = message[..^1];
        if (e.LineNumber is not { } line || e.BytePositionInLine is not { } offset) return new Diagnostic(source, $"invalid JSON: {message}");
        return new Diagnostic(source, (int)line + 1, Column(bytes, (int)line, (int)offset), $"invalid JSON: {message}");
    }

    /// <summary>The 1-based line and column (in characters) of a byte offset into the file.</summary>
    public static (int Line, int Column) LineAndColumn(ReadOnlySpan<byte> bytes, int offset)
    {
        int lineStart = bytes[..offset].LastIndexOf((byte)'\n') + 1;
        int line = bytes[..lineStart].Count((byte)'\n') + 1;
        int start = line == 1 && bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : lineStart;
        return (line, Encoding.UTF8.GetCharCount(bytes[start..offset]) + 1);
    }

    /// <summary>The reader counts bytes into the line; a column counts characters, so text before it in other scripts counts once per character.</summary>
    private static int Column(ReadOnlySpan<byte> bytes, int line, int byteOffset)
    {
        int start = 0;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) start = 3;
        for (int l = 0; l < line; l++)
        {
            int next = bytes[start..].IndexOf((byte)'\n');
            if (next < 0) return byteOffset + 1;
            start += next + 1;
        }
        int end = Math.Min(bytes.Length, start + byteOffset);
        return Encoding.UTF8.GetCharCount(bytes[start..end]) + 1;
    }
}
